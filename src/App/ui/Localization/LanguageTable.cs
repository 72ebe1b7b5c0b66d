using CsvHelper;
using Engine.Runtime;

namespace Languages;

/// <summary>
/// A language table read from its CSV text, or none when the text gives none, with the lines that reading it
/// logs. Reading touches nothing shared, so it may run off the main thread; the lines are logged by whoever
/// applies the table, in the order they came.
/// </summary>
internal sealed class LanguageTable
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    private LanguageTable(string csv)
    {
        if (Parse(csv) is not { } rows)
        {
            return;
        }

        var header = rows[0];
        var keyColumn = header.FindIndex(h => string.Equals(h, Localization.KeyHeader, StringComparison.OrdinalIgnoreCase));
        if (keyColumn < 0)
        {
            _lines.Add((LogLevel.Error, $"Localization table has no {Localization.KeyHeader} column"));
            return;
        }

        header.RemoveAt(keyColumn);
        var defaultIndex = header.FindIndex(h => string.Equals(h, Localization.DefaultLanguage, StringComparison.OrdinalIgnoreCase));
        if (defaultIndex < 0)
        {
            _lines.Add((LogLevel.Warning, $"Localization table has no {Localization.DefaultLanguage} column; the first language column is the default"));
            defaultIndex = 0;
        }

        var values = new Dictionary<string, List<string>>(StringComparer.Ordinal);

        // The line after the header is not entered into the table.
        foreach (var row in rows.Skip(2))
        {
            if (row.All(string.IsNullOrWhiteSpace))
            {
                continue;
            }

            var key = keyColumn < row.Count ? row[keyColumn] : string.Empty;
            if (keyColumn < row.Count)
            {
                row.RemoveAt(keyColumn);
            }

            if (!values.TryAdd(key, row))
            {
                _lines.Add((LogLevel.Warning, $"Duplicate value\n{key}"));
            }
        }

        Languages = header;
        DefaultIndex = defaultIndex;
        Values = values;
    }

    /// <summary>The header cells, key column removed; none when the text gave no table.</summary>
    public List<string>? Languages { get; }

    public int DefaultIndex { get; }

    /// <summary>One entry per data row, by key.</summary>
    public Dictionary<string, List<string>>? Values { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines;

    public static LanguageTable Read(string csv) => new(csv);

    private List<List<string>>? Parse(string csv)
    {
        var options = new CsvReaderOptions
        {
            Separator = ',',
            HasHeader = false,
            Mode = CsvMode.Rfc4180,
            SkipEmptyLines = false,
            TrimWhitespace = false,
            MalformedData = CsvMalformedDataHandling.Recover,
            OnMalformedRecord = record => _lines.Add((LogLevel.Warning, $"Localization table row {record.RecordNumber} is malformed ({record.Reason}); it is read as it stands")),
        };
        var rows = new List<List<string>>();
        try
        {
            using var reader = CsvReader.FromText(csv, options);
            while (reader.Read())
            {
                rows.Add([.. reader.Current.ToArray()]);
            }
        }
        catch (CsvFormatException e)
        {
            _lines.Add((LogLevel.Error, $"Localization table couldn't be read: {e.Message}"));
            return null;
        }

        if (rows.Count == 0)
        {
            _lines.Add((LogLevel.Error, "Localization asset is null"));
            return null;
        }

        return rows;
    }
}
