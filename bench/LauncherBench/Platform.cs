using System.Runtime.Versioning;

// The comparisons need Linux's nginx, aria2c, sha256sum, hyperfine and /proc.
[assembly: SupportedOSPlatform("linux")]
