namespace basetools.DataCenterLite;

/// <summary>
/// A read that the data file can't satisfy. Raised by the bounded readers and caught by the
/// stage of the load under way, which reports <see cref="Exception.Message"/> as its reason.
/// </summary>
public sealed class CDataStreamException : Exception
{
    public CDataStreamException(string strReason) : base(strReason)
    {
    }
}
