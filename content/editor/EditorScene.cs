using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// The editor's scene: a camera looking straight down without perspective, the level drawn flat under it in
/// one mesh and the editor's marks in another, and the editor's own canvas (the list of levels, or the
/// palette and the panel). Its state lives in the <see cref="EditorSession"/>, so the scene can be left for a
/// test run and built again as it was.
/// </summary>
public static class EditorScene
{
    /// <summary>The canvas is laid out for this size and grows along the longer side of the window.</summary>
    public static readonly Vector2 Reference = new(800, 640);

    public const float PanelWidth = 300;
    public const float ToolbarWidth = 86;

    public static void Build()
    {
        // The map is seen from high above: no haze over it (the game scene sets its fog again).
        Atmosphere.Current.FogEnabled = false;
        var cameraObject = new SceneObject("EditorCamera") { Tag = Camera.PrimaryTag };
        cameraObject.Transform.EulerAngles = new Vector3(90, 0, 0);
        var camera = cameraObject.Add<Camera>(c =>
        {
            c.Orthographic = true;
            c.Near = 1;
            c.Far = 400;
            c.ClearColor = EditorDrawing.Sea;
        });

        var levelMesh = MeshObject("EditorLevel", transparent: false);
        var marksMesh = MeshObject("EditorMarks", transparent: true);

        var root = new SceneObject("EditorCanvas") { Layer = UiKit.UiLayer };
        root.Add<UiRect>();
        root.Add<Canvas>(c =>
        {
            c.ReferenceResolution = Reference;
            c.SortOrder = 5;
        });

        root.Add<EditorScreen>(s =>
        {
            s.camera = camera;
            s.levelMesh = levelMesh;
            s.marksMesh = marksMesh;
        });
    }

    private static Mesh MeshObject(string name, bool transparent)
    {
        var mesh = new Mesh(name) { IsDynamic = true };
        var o = new SceneObject(name);
        o.Add<MeshHolder>(h => h.Mesh = mesh);
        o.Add<MeshRenderer>(r => r.Material = new Material("unlit", name) { DoubleSided = true, Transparent = transparent });
        return mesh;
    }
}
