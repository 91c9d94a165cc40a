using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// "RenderTest": a developer scene for checking the renderer. A red box stands at +X (it must show on the right),
/// a blue one ahead at +Z, a green one above; behind them a field of 200 separately drawn lit objects, a ball with a
/// blob shadow and a few particle effects. Start it with <c>--scene RenderTest</c>.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";
    /// <summary>The same scene with the 200 objects merged into a few meshes, to compare draw calls.</summary>
    public const string MergedName = "RenderTestMerged";

    public static void Build(Scene scene) => Build(scene, merged: false);
    public static void BuildMerged(Scene scene) => Build(scene, merged: true);

    static void Build(Scene scene, bool merged)
    {
        scene.environment.fogDensity = 0.006f;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().fieldOfView = 60f;
        cam.transform.position = new Vector3(0f, 3f, -9f);
        cam.transform.rotation = Rotations.Euler(12f, 0f, 0f);

        var white = new Material("White");
        var ground = Add("Ground", new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(200f, 200f), Color.FromBytes(96, 150, 80)).ToMesh(), white, Vector3.Zero);
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(200f, 1f, 200f);
        floor.center = new Vector3(0f, -0.5f, 0f);
        Add("PlusX", new MeshBuilder().AddBox(Vector3.Zero, Vector3.One * 1.5f, Color.red).ToMesh(), white, new Vector3(3f, 0.75f, 0f));
        Add("PlusZ", new MeshBuilder().AddBox(Vector3.Zero, Vector3.One * 1.5f, Color.blue).ToMesh(), white, new Vector3(0f, 0.75f, 4f));
        Add("PlusY", new MeshBuilder().AddBox(Vector3.Zero, Vector3.One * 0.8f, Color.green).ToMesh(), white, new Vector3(0f, 3.2f, 4f));

        var ball = Add("Ball", new MeshBuilder().AddSphere(Vector3.Zero, 0.6f, Color.FromBytes(250, 250, 250)).ToMesh(), white, new Vector3(-3f, 1.4f, 0f));
        ball.GetComponent<MeshRenderer>()!.blobShadow = true;

        // 200 objects, each its own renderer, so the draw-call count shows the cost of unmerged props.
        var shapes = new[]
        {
            new MeshBuilder().AddRoundedBox(Vector3.Zero, new Vector3(1f, 1f, 1f), 0.2f, Color.FromBytes(240, 180, 60)).ToMesh(),
            new MeshBuilder().AddCylinder(Vector3.Zero, 0.45f, 1.2f, Color.FromBytes(90, 160, 230)).ToMesh(),
            new MeshBuilder().AddSphere(Vector3.Zero, 0.55f, Color.FromBytes(230, 90, 120)).ToMesh(),
            new MeshBuilder().AddCone(Vector3.Zero, 0.5f, 1.3f, Color.FromBytes(130, 220, 120)).ToMesh(),
            new MeshBuilder().AddWedge(Vector3.Zero, new Vector3(1f, 0.8f, 1.4f), Color.FromBytes(200, 200, 210)).ToMesh(),
        };
        var props = new GameObject("Props");
        for (int i = 0; i < 200; i++)
        {
            int row = i / 20, col = i % 20;
            var go = Add("Prop" + i, shapes[i % shapes.Length], white, new Vector3((col - 9.5f) * 2.4f, 0.65f, 10f + row * 2.6f));
            go.transform.rotation = Rotations.Euler(0f, i * 17f, 0f);
            go.transform.SetParent(props.transform);
        }
        if (merged) StaticBatching.Combine(props);

        var ring = Add("Ring", new MeshBuilder().AddTorus(Vector3.Zero, 2.2f, 0.25f, Color.FromBytes(255, 210, 40)).ToMesh(), new Material("Ring"), new Vector3(0f, 2.5f, 8f));
        ring.transform.rotation = Quaternion.Identity;

        // See-through: drawn after the solid world, far to near.
        Add("Glass", new MeshBuilder().AddSphere(Vector3.Zero, 1.1f, Color.white).ToMesh(), new Material("Glass", new Color(0.6f, 0.85f, 1f, 0.45f)), new Vector3(1.2f, 1.2f, 1.5f));

        Effect(ParticlePreset.Fire, new Vector3(-6f, 0.2f, 6f));
        Effect(ParticlePreset.Smoke, new Vector3(-6f, 1.2f, 6f));
        var sparks = Effect(ParticlePreset.Confetti, new Vector3(6f, 0.5f, 6f));
        sparks.looping = true; sparks.rate = 40f;
    }

    static GameObject Add(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = material;
        return go;
    }

    static ParticleSystem Effect(ParticlePreset preset, Vector3 at)
    {
        var go = new GameObject(preset.ToString());
        go.transform.position = at;
        return go.AddComponent<ParticleSystem>().Apply(preset);
    }
}
