using System.Text;
using System.Text.Json;
using Engine;

namespace BundleBuilder;

/// <summary>
/// An atlas's layout as the metadata JSON that <see cref="JsonRecord"/> writes, byte for byte, written
/// straight to a JSON writer: the serializer's first use would hold up the atlas bundle by tens of milliseconds.
/// </summary>
public static class AtlasLayoutJson
{
    public static string Write(AtlasLayout layout)
    {
        using var text = new MemoryStream();
        using (var w = new Utf8JsonWriter(text))
        {
            w.WriteStartObject();
            w.WriteStartArray(nameof(AtlasLayout.Pages));
            foreach (var page in layout.Pages) w.WriteNumberValue(page);
            w.WriteEndArray();
            w.WriteStartArray(nameof(AtlasLayout.Sprites));
            foreach (var s in layout.Sprites)
            {
                w.WriteStartObject();
                w.WriteNumber(nameof(s.X), s.X);
                w.WriteNumber(nameof(s.Y), s.Y);
                w.WriteNumber(nameof(s.Width), s.Width);
                w.WriteNumber(nameof(s.Height), s.Height);
                w.WriteNumber(nameof(s.PivotX), s.PivotX);
                w.WriteNumber(nameof(s.PivotY), s.PivotY);
                w.WriteString(nameof(s.Name), s.Name);
                w.WriteNumber(nameof(s.Page), s.Page);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
    }
}
