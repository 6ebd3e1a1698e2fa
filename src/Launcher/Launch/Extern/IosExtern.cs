namespace FirstPackage.Extern;

/// <summary>Home of the iOS native bridge; the desktop and Android builds call nothing through it.</summary>
public class IosExtern
{
    public IosExtern()
    {
    }
}
