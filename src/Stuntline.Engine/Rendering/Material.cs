namespace Stuntline.Engine.Rendering;

/// <summary>A material: a colour tint over the mesh's own vertex colours. White shows the model as designed; a tint shows on every object that shares the material.</summary>
public sealed class Material
{
    /// <summary>The material's name.</summary>
    public string name;
    /// <summary>Tint multiplied into the model's vertex colours; white shows them as built.</summary>
    public Color color = Color.white;
    /// <summary>A white material named <paramref name="name"/>.</summary>
    public Material(string name = "Material") { this.name = name; }
    /// <summary>A material named <paramref name="name"/> tinted <paramref name="color"/>.</summary>
    public Material(string name, Color color) { this.name = name; this.color = color; }
}
