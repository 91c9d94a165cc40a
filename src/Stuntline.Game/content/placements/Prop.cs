using System;

namespace Stuntline.Game.Content.Placements;

/// <summary>A roadside prop of one of the prop tags, smashed by a car for show.</summary>
public sealed class Prop : Placement
{
    static readonly KindField TagField = new("kind", "one of the prop tags", choices: PropTags.All);

    public static readonly PlacementKind Kind = new PlacementKind<Prop>("prop", "a roadside prop, smashed for show", PlacementGroup.Prop, new[] { TagField },
        (f, p) =>
        {
            p.tag = f.Text(TagField.name, null);
            if (Array.IndexOf(PropTags.All, p.tag) < 0) throw f.Error(TagField.name, $"'{p.tag}' is not a prop kind");
        })
    { example = "kind=barrier2" };

    /// <summary>The prop's tag, one of <see cref="PropTags.All"/>.</summary>
    public string tag = "";
}
