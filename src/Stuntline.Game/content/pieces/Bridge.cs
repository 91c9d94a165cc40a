namespace Stuntline.Game.Content.Pieces;

/// <summary>A straight with railings instead of kerbs: laid over water, a chasm or a drop.</summary>
public sealed class Bridge : TrackPiece
{
    public static readonly PieceKind Kind = new("bridge", "a straight with railings, over water or a drop", new[] { PieceFields.Length },
        (f, _) => new Bridge { length = PieceFields.ReadLength(f), line = f.line })
    { example = "length=30", kerbs = false, railings = true };

    public override PieceKind kind => Kind;
}
