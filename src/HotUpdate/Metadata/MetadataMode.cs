namespace HotUpdate;

/// <summary>How a metadata image must relate to the loaded assembly it stands for.</summary>
public enum MetadataMode
{
    /// <summary>The image holds exactly the types and members of the loaded assembly.</summary>
    Consistent = 0,

    /// <summary>The image holds every type and member of the loaded assembly and may hold more.</summary>
    Superset = 1,
}
