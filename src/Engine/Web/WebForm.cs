using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// Fields of a posted form. Sent URL-encoded (application/x-www-form-urlencoded) when it holds text
/// only, and as multipart/form-data as soon as it holds a binary field.
/// </summary>
public sealed class WebForm
{
    private readonly List<(string Name, string? Text, byte[]? Data, string? FileName, string? MimeType)> _fields = [];

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add((name, value, null, null, null));
    }

    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        _fields.Add((name, null, (byte[])data.Clone(), fileName, mimeType));
    }

    public bool IsMultipart => _fields.Exists(f => f.Data is not null);

    internal HttpContent ToContent()
    {
        if (!IsMultipart) return new FormUrlEncodedContent(_fields.Select(f => KeyValuePair.Create(f.Name, f.Text!)));
        var multipart = new MultipartFormDataContent();
        foreach (var f in _fields)
        {
            HttpContent part = f.Data is null ? new StringContent(f.Text!) : new ByteArrayContent(f.Data);
            // Quoted names, as browsers send them; some servers read nothing else.
            var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(f.Name) };
            if (f.Data is not null)
            {
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.MimeType ?? "application/octet-stream");
                disposition.FileName = Quote(f.FileName ?? f.Name);
            }
            part.Headers.ContentDisposition = disposition;
            multipart.Add(part);
        }
        return multipart;
    }

    private static string Quote(string s) => "\"" + s.Replace("\"", "%22") + "\"";
}
