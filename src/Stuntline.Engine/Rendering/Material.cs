namespace Stuntline.Engine.Rendering;

/// <summary>A material: a colour tint over the mesh's own vertex colours. White shows the model as designed; a tint shows on every object that shares the material.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Material(string name = "Material") { this.name = name; }
    public Material(string name, Color color) { this.name = name; this.color = color; }
}
