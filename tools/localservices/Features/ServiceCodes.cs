namespace LocalServices.Features;

/// <summary>The result codes and reply text that several server features answer with; a feature's own codes stay in its file.</summary>
internal static class ServiceCodes
{
    public const long Success = 0;
    public const long SignatureFailed = 10;
    public const long OperationOnSelf = 62;
    public const long UserObjectEmpty = 63;
    public const long ParameterError = 88;

    /// <summary>The friend server's reply message of a successful operation.</summary>
    public const string Ok = "success";
}
