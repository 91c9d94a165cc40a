/*
 * Builds a flat road piece from one field, its length, and overrides nothing else of TrackPiece
 * but its kind.
 */
namespace Stuntline.Game.Content.Pieces;

/// <summary>Flat road running straight on.</summary>
public sealed class Straight : TrackPiece
{
    public static readonly PieceKind Kind = new("straight", "flat road, straight on", new[] { PieceFields.Length },
        (f, _) => new Straight { length = PieceFields.ReadLength(f), line = f.line })
    { example = "length=20" };

    public override PieceKind kind => Kind;
}
