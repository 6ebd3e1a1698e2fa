namespace DevHost.Configuration;

/// <summary>Settings that can tell when their values cannot work, before any request reads them.</summary>
public interface ICheckedSettings
{
    /// <summary>Throws <see cref="ArgumentException"/> naming the value that cannot work.</summary>
    void Validate();
}
