using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// A level file dropped onto the window anywhere outside the editor is taken into MY LEVELS (checked like any
/// level file), and the list opens with it picked out once the start screen is up; so does an import from the
/// command line. In the editor's own scene the editor takes drops itself.
/// </summary>
public sealed class LevelDrop : Component
{
    public string? openWith;
    public bool open;
    private int readyFrames;

    public static void Create(string? imported)
    {
        var o = new SceneObject("LevelDrop");
        o.KeepAcrossLoads();
        o.Add<LevelDrop>(d =>
        {
            d.openWith = imported;
            d.open = imported != null;
        });
    }

    protected override void OnFrame()
    {
        var session = EditorSession.Current;
        var inEditor = Scenes.Active?.Name == EditorSession.SceneName;
        if (!inEditor)
        {
            var dropped = Editing.Dropped;
            for (var i = 0; i < dropped.Count; i++)
            {
                if (session.Import(dropped[i]) is { } file)
                {
                    openWith = file;
                    open = true;
                }
            }
        }

        if (!open || inEditor || session.Run != null) return;
        // Not in the middle of a level: only from the start screen, as the player would go there.
        var ui = UIManager.Instance;
        var ready = LevelManager.hasLoaded && ui is { IsAlive: true } && ui.SceneObject.ActiveSelf && ui.mainMenuPanel.isOpen && ui.playButton.Interactable;
        readyFrames = ready ? readyFrames + 1 : 0;
        if (readyFrames < 2) return;
        open = false;
        session.Highlight = openWith;
        session.Enter();
    }
}
