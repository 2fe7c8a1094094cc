using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The "rect" entry of a document object: the object gets a <see cref="UiRect"/> and the entry's values, all
/// pairs of numbers: "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "offsetMin",
/// "offsetMax", applied in that order whatever the order in the document (offsets last, so that they win).
/// </summary>
public static partial class DocumentBuilder
{
    private static readonly string[] RectKeys = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "offsetMin", "offsetMax"];

    static partial void ApplyRect(SceneObject obj, JsonElement rect, string where)
    {
        if (rect.ValueKind != JsonValueKind.Object)
        {
            throw new DocumentException($"{where}: \"rect\" must be an object");
        }

        foreach (var p in rect.EnumerateObject())
        {
            if (Array.IndexOf(RectKeys, p.Name) < 0)
            {
                throw new DocumentException($"{where}: \"rect\" has an unknown entry '{p.Name}' (it takes {string.Join(", ", RectKeys)})");
            }
        }

        var r = UiRect.Ensure(obj);
        foreach (var key in RectKeys)
        {
            if (!rect.TryGetProperty(key, out var v))
            {
                continue;
            }

            var value = Pair(v, $"{where} rect \"{key}\"");
            switch (key)
            {
                case "anchorMin": r.AnchorMin = value; break;
                case "anchorMax": r.AnchorMax = value; break;
                case "pivot": r.Pivot = value; break;
                case "sizeDelta": r.SizeDelta = value; break;
                case "anchoredPosition": r.AnchoredPosition = value; break;
                case "offsetMin": r.OffsetMin = value; break;
                default: r.OffsetMax = value; break;
            }
        }
    }

    private static Vector2 Pair(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new DocumentException($"{where} must be an array of 2 numbers, not {v.GetRawText()}");
        }

        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }
}
