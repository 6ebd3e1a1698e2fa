using FirstPackage;

namespace Launcher.Tests.VersionService;

/// <summary>
/// Test-only build secrets. The payload key is derived once per process, so every test of this
/// assembly that decrypts must run with this same key text.
/// </summary>
internal static class TestSecrets
{
    public const string PayloadKeyText =
        "DT1uARq+9UnHGKR1K/lg/FwJJLHURWFttOiDdImnpx1wZC1kEI2vQxtZzGI2qYuTKpx6/h/x0kiGT4lWhmLyP3dNZJ/2TXEwv8N0vk0S6iy9drZ2SWi+LWsT7W1kNo0TBR8xID9b5AYcAgveHJkVSiPyNxzN2GhJhr0EMXnnzsJiAAvgvvnp68ix5MRO7U9q65+5UEs7N8VduXrD3eEX2o4zAhBfMQt8CgWxKsdZiuNlAba0H1AqACA5JBXqtxc2YZ+NjJO2mz+rMAd00b4MmBAzW6eVy54RIpiRcFwKgB0PKxoaBQTBYSHFaTwdcbeIPjoQw/1gjRgmg6X9e0UFu92Vk7WdZ+Rqe80e1w5zJr3qGrXUFEoyvICJPZgZwKHxBNlFLfnagzUpEizDXNer/fkvdUjHemmd9smQw7+ufJTx8xjCL6e++tAs2fTw/WhrD55EOm3gv1lgltkcpLN4n2a6aSW2ZweG9B3/hy17i4FjEdhxkSbC6Kw3Y/9gdImlbdkt+cdks1UraWpdaXgChTYtZWTQtY38IqdQYukrFbg8LUdO6zo1OiMN+RfmpPWyHN3Jf8VmFrQ5BZcJRPhIt1UBvYLrhYH/WhJtcgg";

    public const string RequestSignSalt = "1I2LW2L2pejrB1rvZxLdVh7lLmfz0sAh78OiVJb9TV";

    public static BuildSettingsData Settings(string geolocationBaseUrl = "") => new()
    {
        PayloadKeyText = PayloadKeyText,
        RequestSignSalt = RequestSignSalt,
        GeolocationBaseUrl = geolocationBaseUrl,
    };
}
