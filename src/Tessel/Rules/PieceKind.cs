namespace Tessel.Rules;

/// <summary>A piece template as the rules see it: its name (saved with the game), sprite tag, list and blocks.</summary>
public sealed class PieceKind
{
    public readonly string name;
    public readonly string spriteTag;
    public readonly bool isAdvanced;
    public readonly PieceShape shape;

    public PieceKind(string name, string spriteTag, bool isAdvanced, PieceShape shape)
    {
        this.name = name; this.spriteTag = spriteTag; this.isAdvanced = isAdvanced; this.shape = shape;
    }

    public override string ToString() => name;
}
