/*
 * Wraps the guide's pages, keeping the very list it is given, not a copy.
 */
using Models;

namespace MainScene.DataSets;

/// <summary>The first-run instruction pages.</summary>
public sealed class InstructionSO
{
    public InstructionSO(List<InstructionItem> instructions) => Instructions = instructions;

    public List<InstructionItem> Instructions { get; }
}
