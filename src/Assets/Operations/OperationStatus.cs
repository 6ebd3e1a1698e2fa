namespace Assets;

/// <summary>Where an operation, or a package's initialisation, stands. The member names are the names log lines show.</summary>
public enum OperationStatus
{
    None = 0,
    Processing = 1,
    Succeed = 2,
    Failed = 3,
}
