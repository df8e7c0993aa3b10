/// <summary>An archive asked to unpack more than the "Zip" settings allow.</summary>
internal sealed class ZipLimitException(string message) : IOException(message);
