using Engine.Events;

namespace FirstPackage.EventDefine;

/// <summary>Messages about changing scenes.</summary>
public class SceneEventDefine
{
    public SceneEventDefine()
    {
    }

    /// <summary>Asks for the change from the launch scene to the application's main scene.</summary>
    public class ChangeToHomeScene : IEventMessage
    {
        public static void SendEventMessage() => EventBus.Send(new ChangeToHomeScene());
    }
}
