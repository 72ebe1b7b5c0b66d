namespace Views;

/// <summary>Marks the views that the back key may leave.</summary>
#pragma warning disable CA1040 // a marker: the back key tests for it
public interface IReturnable
{
}
#pragma warning restore CA1040
