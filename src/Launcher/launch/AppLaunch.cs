using Engine;

namespace FirstPackage;

/// <summary>The entry component of the launch scene: it orders the whole launch.</summary>
public partial class AppLaunch : Component
{
}
