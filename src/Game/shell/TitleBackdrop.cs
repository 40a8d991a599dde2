using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// Turns a freshly built level into the title's backdrop: the hero and the run's manager and display go (before
/// anything starts), the announcer keeps quiet, and the menus and the camera's slow pan come in.
/// </summary>
public static class TitleBackdrop
{
    public static void Prepare(Scene scene)
    {
        var found = new List<Component>(64);
        var drop = new List<SceneObject>();
        for (int i = 0; i < scene.RootCount; i++)
        {
            var root = scene.GetRoot(i);
            found.Clear();
            root.GetComponentsInChildren(found, includeInactive: true);
            foreach (var c in found)
            {
                switch (c)
                {
                    case PlayerController or GameManager or LevelExit:
                        if (!drop.Contains(c.Owner)) drop.Add(c.Owner);
                        break;
                    case VoiceAnnouncer v:
                        v.playLevelStartOnStart = false;
                        break;
                }
            }
        }
        foreach (var o in drop)
        {
            o.SetActive(false);
            Scenes.Destroy(o);
        }
        var menu = scene.CreateObject("Menus");
        menu.AddComponent<TitlePan>();
        menu.AddComponent<MenuScreen>();
    }
}
