using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Models.Json;

/// <summary>Binds the records' private fields by their JSON names and builds records without a public constructor.</summary>
internal sealed class FieldContractResolver : DefaultContractResolver
{
    protected override JsonObjectContract CreateObjectContract(Type objectType)
    {
        var contract = base.CreateObjectContract(objectType);
        if (contract.DefaultCreator is null && objectType.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes) is { } constructor)
        {
            contract.DefaultCreator = () => constructor.Invoke(null);
            contract.DefaultCreatorNonPublic = true;
        }

        return contract;
    }
}
