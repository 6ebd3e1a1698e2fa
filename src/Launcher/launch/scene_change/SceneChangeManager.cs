using Engine.Events;
using FirstPackage.Model;

namespace FirstPackage.Manager;

/// <summary>
/// The one long-lived component of the launcher: the patch flow and the version request start their
/// step routines on it, and it carries the application from the launch scene to the main scene.
/// </summary>
public class SceneChangeManager : SceneSingleton<SceneChangeManager>
{
    // Kept for the life of the component: the scene change must be heard whenever it is asked for.
    private readonly EventGroup _eventGroup = new();
}
