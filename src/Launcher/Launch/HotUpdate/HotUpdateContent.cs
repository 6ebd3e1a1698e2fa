using FirstPackage.Model;

namespace FirstPackage;

/// <summary>
/// Where the hot-update content lies in the package "MainPackage". Everything is loaded by location from
/// the asset manager's default package as a text asset: the lists as text, the images as bytes.
/// </summary>
public static class HotUpdateContent
{
    public const string Folder = "Assets/MainPackage/HotUpdateDLLs/";

    /// <summary>Names of the metadata images, separated by "!".</summary>
    public const string MetadataListLocation = Folder + "MetaDataDllToLoad.txt";

    /// <summary>Followed by a name from the metadata list, the location of that image.</summary>
    public const string MetadataImageFolder = Folder + "MetaDataDll/";

    public const string AssemblyFolder = Folder + "HotUpdateDll/";

    /// <summary>
    /// The hot-update assembly's name with ".dll.bytes". It is fixed by the build: the package that the
    /// build ships is made from the hot-update project samples/HotUpdate, whose assembly name this is.
    /// </summary>
    public const string AssemblyFileName = "SampleGame.dll.bytes";

    public const string AssemblyLocation = AssemblyFolder + AssemblyFileName;

    /// <summary>The start-up list is named after its root record.</summary>
    public const string StartupListFileName = nameof(StartupMethodCollection) + ".txt";

    public const string StartupListLocation = Folder + StartupListFileName;

    /// <summary>
    /// The names of a metadata list: the text cut at every "!", nothing trimmed, empty pieces kept, so a
    /// final "!" or a trailing line break is part of what is asked for (and then simply not found).
    /// </summary>
    public static string[] CutMetadataList(string text) => text.Split('!');
}
