/*
 * Keeps swatches, sliders and the wheel customizer in step. A swatch's border doubles as the store
 * of its colour: selecting a swatch reads the border back into the sliders silently, while a
 * slider move builds a colour from all three sliders, paints it on the selected border, or on
 * every border in all-parts mode, and raises OnColorChanged. Finishes run separately through an
 * index that the arrows step. Listeners learn the target from OnMaterialSelected and the colour
 * from OnColorChanged, so selection has to come before the colour report.
 */
using Avalonia.Controls;
using Avalonia.Media;
using Engine.Graphics;
using Engine.Runtime;
using Engine.UI;
using Languages;
using UI;
using static AR.WheelCustomizer;

namespace Views;

/// <summary>
/// The colour screen: one swatch per recolourable material of the current part, hue, saturation and value
/// sliders, a button that colours every disc material at once and arrows through the three finishes.
/// </summary>
public class ColorCustomizationViewController : IColorCustomizationView
{
    /// <summary>
    /// These pieces join with a swatch's number counted from 1 into a style class, such as
    /// "part-1-sost" or "part-1-support"; the document's styles must use the same spelling.
    /// </summary>
    public const string DISC_PART = "part-";
    public const string SOSTAVNOY = "-sost";
    public const string SUPPORT = "-support";
    public const string ALL_BUTTO_SOST = "all-button-sost";

    private const int FULL_PARTS_COUNT = 3;
    private const int FINISHES_COUNT = 3;

    private readonly ColorCustomizationView _colorCustomizationView;
    private readonly AR.WheelCustomizer _wheelCustomizer;
    /// <summary>
    /// Stored as given, without a range check; the methods that use it on the swatches check the
    /// range themselves.
    /// </summary>
    private int _currentlySelectedMaterialIndex;
    private CustomizableMaterialType _currentMaterial = CustomizableMaterialType.MATTE;
    /// <summary>
    /// The finish as a number, for wrapping arithmetic. It becomes _currentMaterial in
    /// ChangeCustomizableMaterial, so each change of it must be followed by that call.
    /// </summary>
    private int _currentMaterialIndex;

    public ColorCustomizationViewController(UIDocument document, AR.WheelCustomizer wheelCustomizer)
    {
        _wheelCustomizer = wheelCustomizer ?? throw new ArgumentNullException(nameof(wheelCustomizer));
        _colorCustomizationView = new ColorCustomizationView(document);
        // These callbacks run on notified changes. SetupSlidersValue sets the sliders without
        // notification, so showing a stored colour does not come back as a user's edit.
        _colorCustomizationView.ColorSlider_H?.RegisterValueChangedCallback(e => OnColorSlider_H_ValueChanged(e.NewValue));
        _colorCustomizationView.ColorSlider_S?.RegisterValueChangedCallback(e => OnColorSlider_S_ValueChanged(e.NewValue));
        _colorCustomizationView.ColorSlider_V?.RegisterValueChangedCallback(e => OnColorSlider_V_ValueChanged(e.NewValue));
        InitButtonEvents();
        _wheelCustomizer.OnCustomizeAllPartsChanged += OnOnCustomizeAllPartsChanged;
        _wheelCustomizer.OnCustomizedPartChanged += OnCustomizablePartChanged;
    }

    public event Action<int>? OnMaterialSelected;

    public event Action<CustomizableMaterialType>? CustomizableMaterialChanged;

    /// <summary>
    /// Raised on slider moves and by InvokeCallbacks, not when a selection merely loads a colour
    /// into the sliders.
    /// </summary>
    public event Action<RgbaColor>? OnColorChanged;

    public event Action? OnOpened;

    public SortingLayer SortingLayer => SortingLayer.RIGHT_PANEL;

    public ViewType Type => ViewType.COLOR_CUSTOMIZATION;

    public ColorCustomizationView View => _colorCustomizationView;

    public int CurrentlySelectedMaterialIndex => _currentlySelectedMaterialIndex;

    public CustomizableMaterialType CurrentMaterial => _currentMaterial;

    private static LocalizedString _matte => Messages.Matte;

    private static LocalizedString _gloss => Messages.Gloss;

    private static LocalizedString _chromium => Messages.Chrome;

    private List<Button> Swatches => _colorCustomizationView.Materials;

    public void Open()
    {
        _colorCustomizationView.Root.SetActive(true);
        OnOpened?.Invoke();
    }

    public void Open(int numOfMaterialsToColor)
    {
        // The swatches are laid out before the panel appears and before OnOpened tells listeners.
        ShowMaterialChoices(numOfMaterialsToColor);
        Open();
    }

    public void Close() => _colorCustomizationView.Root.SetActive(false);

    /// <summary>
    /// Adds handlers without removing earlier ones, and the constructor already calls it. A second
    /// call would make one arrow click step two finishes.
    /// </summary>
    public void InitButtonEvents()
    {
        for (var i = 0; i < Swatches.Count; i++)
        {
            // A copy for each round: the lambda would otherwise share the loop variable and every
            // click would select Swatches.Count.
            var index = i;
            // Runs before the selecting handler, as handlers run in the order they were added;
            // swapped, it would wipe the mark just set.
            Swatches[i].Click += (_, _) => _colorCustomizationView.DeselectAllMaterialButtons();
            Swatches[i].Click += (_, _) => SelectMaterial(index);
        }

        if (_colorCustomizationView.CustomizeAllPartsButton is { } all)
        {
            all.Click += (_, _) => _wheelCustomizer.CustomizeAllPartsAtOnce(true);
        }

        if (_colorCustomizationView.LeftArrowButton is { } left)
        {
            left.Click += (_, _) => MoveToPrevMaterial();
        }

        if (_colorCustomizationView.RightArrowButton is { } right)
        {
            right.Click += (_, _) => MoveToNextMaterial();
        }
    }

    public void InitLocalization()
    {
    }

    /// <summary>One swatch a material of the part, in its colour; the last one ends selected. The tyre has none: nothing changes.</summary>
    public void SetupFromMaterial(IReadOnlyList<Material>? materials)
    {
        if (materials is null)
        {
            return;
        }

        // Hides the whole row first, so that swatches left from a part with more materials do not
        // stay visible.
        foreach (var swatch in Swatches)
        {
            swatch.SetActive(false);
        }

        var shown = Math.Min(materials.Count, Swatches.Count);
        if (materials.Count > shown)
        {
            // The document holds a fixed row of swatches; the customizer keeps colouring the rest as before.
            Log.Warning($"{materials.Count} materials but {Swatches.Count} swatches: the last {materials.Count - shown} get none");
        }

        for (var i = 0; i < shown; i++)
        {
            var color = materials[i].Color;
            // Selecting comes first and loads the border's previous colour into the sliders. The
            // border is then painted and the sliders set again from the material; without that
            // last step they would show the old colour.
            SelectMaterial(i);
            ChangeColorOfMaterialBorder(i, color);
            Swatches[i].SetActive(true);
            SetupSlidersValue(color);
        }

        if (_wheelCustomizer.CurrentlyCustomizedPart == CustomizablePartType.BRAKE_SYSTEM)
        {
            // Runs after the loop because it overrides its result: with two materials the loop
            // ends on swatch 1, then this hides that swatch and selects 0.
            ShowBrakeSystemParts();
        }
        else
        {
            SetClass(0, DISC_PART + 1 + SUPPORT, false);
            _colorCustomizationView.CustomizeAllPartsButton?.Classes.Remove(ALL_BUTTO_SOST);
        }
    }

    /// <summary>As many swatches as the model on the wheels has customisable parts.</summary>
    public void SetAvailableMaterialsButtons(int availableCount)
    {
        // Keeps the selection on a visible swatch: with 2 available, index 2 falls back to 0 while
        // index 1 stays.
        if (_currentlySelectedMaterialIndex >= availableCount)
        {
            SelectMaterial(0);
        }

        if (_wheelCustomizer.CurrentlyCustomizedPart == CustomizablePartType.BRAKE_SYSTEM)
        {
            ShowBrakeSystemParts();
            return;
        }

        ShowSwatches(availableCount, clearSupport: true);
    }

    public void ShowMaterialChoices(int numOfMaterials) => ShowSwatches(numOfMaterials, clearSupport: false);

    /// <summary>Only the first swatch, the support; the sliders then address its material, the one the user sees.</summary>
    public void ShowBrakeSystemParts()
    {
        for (var i = 0; i < Swatches.Count; i++)
        {
            if (i == 0)
            {
                SetClass(0, DISC_PART + 1 + SOSTAVNOY, false);
                SetClass(0, DISC_PART + 1 + SUPPORT, true);
                Swatches[0].SetActive(true);
            }
            else
            {
                Swatches[i].SetActive(false);
            }
        }

        // Skips the call when the first swatch is already selected, which avoids another
        // OnMaterialSelected.
        if (_currentlySelectedMaterialIndex != 0 && Swatches.Count > 0)
        {
            SelectMaterial(0);
        }
    }

    /// <summary>
    /// Moves the mark from the old swatch to the new one, loads the new one's colour into the
    /// sliders and reports the index. An index outside the row skips the mark and the sliders but
    /// is still stored and reported.
    /// </summary>
    public void SelectMaterial(int index)
    {
        _colorCustomizationView.SelectMaterialButton(_currentlySelectedMaterialIndex, false);
        _currentlySelectedMaterialIndex = index;
        _colorCustomizationView.SelectMaterialButton(index, true);
        if (index >= 0 && index < Swatches.Count)
        {
            // The top side stands for all four, since ChangeColorOfMaterialBorder paints them
            // alike.
            SetupSlidersValue(FromAvalonia(Swatches[index].GetResolvedBorderColor(ElementStyle.Side.Top)));
        }

        OnMaterialSelected?.Invoke(index);
    }

    /// <summary>Shows the colour on the sliders without reporting it as a change.</summary>
    public void SetupSlidersValue(RgbaColor color)
    {
        var (hue, saturation, value) = color.ToHsv();
        _colorCustomizationView.ColorSlider_H?.SetValueWithoutNotify(hue);
        _colorCustomizationView.ColorSlider_S?.SetValueWithoutNotify(saturation);
        _colorCustomizationView.ColorSlider_V?.SetValueWithoutNotify(value);
    }

    public void ChangeColorOfMaterialBorder(int materialIndex, RgbaColor color)
    {
        if (materialIndex < 0 || materialIndex >= Swatches.Count)
        {
            return;
        }

        var border = ColorCustomizationView.ToAvalonia(color);
        foreach (var side in (ElementStyle.Side[])[ElementStyle.Side.Top, ElementStyle.Side.Bottom, ElementStyle.Side.Left, ElementStyle.Side.Right])
        {
            Swatches[materialIndex].SetBorderColor(side, border);
        }
    }

    public void SetMaterialType(CustomizableMaterialType materialType)
    {
        _currentMaterialIndex = (int)materialType;
        ChangeCustomizableMaterial();
    }

    public void MoveToNextMaterial()
    {
        _currentMaterialIndex = (_currentMaterialIndex + 1) % FINISHES_COUNT;
        ChangeCustomizableMaterial();
    }

    public void MoveToPrevMaterial()
    {
        // Adding FINISHES_COUNT - 1 steps back without going negative: from 0 it gives (0 + 2) % 3
        // = 2, whereas -1 % 3 is -1 in C#.
        _currentMaterialIndex = (_currentMaterialIndex + FINISHES_COUNT - 1) % FINISHES_COUNT;
        ChangeCustomizableMaterial();
    }

    /// <summary>
    /// Turns the index into the finish, retitles the screen and raises the event, even if the
    /// finish is the same as before. A value without its own title shows the matte one.
    /// </summary>
    public void ChangeCustomizableMaterial()
    {
        _currentMaterial = (CustomizableMaterialType)_currentMaterialIndex;
        var title = _currentMaterial switch
        {
            CustomizableMaterialType.GLOSS => _gloss,
            CustomizableMaterialType.CHROMIUM => _chromium,
            _ => _matte,
        };
        _colorCustomizationView.SetMaterialTitle(title.Value);
        CustomizableMaterialChanged?.Invoke(_currentMaterial);
    }

    public void OnColorSlider_H_ValueChanged(float value) => ColorChanged(value, null, null);

    public void OnColorSlider_S_ValueChanged(float value) => ColorChanged(null, value, null);

    public void OnColorSlider_V_ValueChanged(float value) => ColorChanged(null, null, value);

    public void OnOnCustomizeAllPartsChanged(bool customizeAll)
    {
        _colorCustomizationView.CustomizeAllPartsButton?.IsEnabled = !customizeAll;
        if (customizeAll)
        {
            // With all parts coloured together no single swatch is the target, so none keeps the
            // mark; the selected index itself is untouched.
            _colorCustomizationView.DeselectAllMaterialButtons();
        }
    }

    public void OnCustomizablePartChanged(CustomizablePartType part) =>
        _colorCustomizationView.CustomizeAllPartsButton.SetActive(part == CustomizablePartType.DISC);

    /// <summary>Selects every swatch in turn, reporting its colour.</summary>
    public void InvokeCallbacks()
    {
        for (var i = 0; i < Swatches.Count; i++)
        {
            // Selects before reporting, so a listener knows which material the colour belongs to.
            // Hidden swatches are included, and the last one ends selected.
            SelectMaterial(i);
            OnColorChanged?.Invoke(FromAvalonia(Swatches[i].GetResolvedBorderColor(ElementStyle.Side.Top)));
        }
    }

    private static RgbaColor FromAvalonia(Color color) => RgbaColor.FromBytes(color.R, color.G, color.B, color.A);

    private void ShowSwatches(int count, bool clearSupport)
    {
        // Exactly three parts use the plain layout. A count of 2 gives the first two swatches
        // "part-1-sost" and "part-2-sost", hides the others and marks the all-parts button too.
        var full = count == FULL_PARTS_COUNT;
        _colorCustomizationView.CustomizeAllPartsButton?.Classes.Set(ALL_BUTTO_SOST, !full);
        for (var i = 0; i < Swatches.Count; i++)
        {
            if (i < count)
            {
                if (i == 0 && clearSupport)
                {
                    SetClass(0, DISC_PART + 1 + SUPPORT, false);
                }

                SetClass(i, DISC_PART + (i + 1) + SOSTAVNOY, !full);
                Swatches[i].SetActive(true);
            }
            else
            {
                Swatches[i].SetActive(false);
            }
        }
    }

    private void SetClass(int swatch, string className, bool on)
    {
        // Lets callers address swatch 0 even when the row is empty. Only the upper bound is
        // checked, so the number must not be negative.
        if (swatch < Swatches.Count)
        {
            Swatches[swatch].Classes.Set(className, on);
        }
    }

    private void ColorChanged(float? hue, float? saturation, float? value)
    {
        // The moved slider passes its new value and the other two arguments are null, so they are
        // read from their sliders, or are 0 where a slider is missing. A passed 0 counts as a
        // value, because ?? replaces only null.
        var color = RgbaColor.FromHsv(
            hue ?? _colorCustomizationView.ColorSlider_H?.Value ?? 0,
            saturation ?? _colorCustomizationView.ColorSlider_S?.Value ?? 0,
            value ?? _colorCustomizationView.ColorSlider_V?.Value ?? 0);
        if (_wheelCustomizer.CustomizeingAllPartsAtOnce)
        {
            for (var i = 0; i < Swatches.Count; i++)
            {
                ChangeColorOfMaterialBorder(i, color);
            }
        }
        else
        {
            ChangeColorOfMaterialBorder(_currentlySelectedMaterialIndex, color);
        }

        // Raised once per change, also when every border was painted; listeners get the colour
        // without an index.
        OnColorChanged?.Invoke(color);
    }
}
