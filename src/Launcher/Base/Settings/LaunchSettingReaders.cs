namespace FirstPackage.Model;

/// <summary>
/// The readers of what the launch reads first, made ready ahead: a host may call <see cref="Prepare"/>
/// on a worker thread before the launch scene starts. It reads no file and changes no setting.
/// </summary>
public static class LaunchSettingReaders
{
    public static void Prepare() => LaunchSettingJson.Prepare();
}
