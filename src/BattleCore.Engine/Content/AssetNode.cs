using System.Globalization;
using System.Text.Json;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Content;

/// <summary>
/// A JSON value of an asset file together with its field path ("clips[0].sprites"), so that every read
/// error names the field at fault. Reads throw <see cref="ContentException"/>.
/// </summary>
public readonly struct AssetNode
{
    /// <summary>A node over <paramref name="element"/>, named <paramref name="path"/> in error messages.</summary>
    public AssetNode(JsonElement element, string path)
    {
        Element = element;
        Path = path;
    }

    /// <summary>The JSON value itself, for reads this type has no helper for.</summary>
    public JsonElement Element { get; }

    /// <summary>Field path from the file's root; empty for the root itself.</summary>
    public string Path { get; }

    public JsonValueKind Kind => Element.ValueKind;

    public bool IsObject => Element.ValueKind == JsonValueKind.Object;

    public bool IsArray => Element.ValueKind == JsonValueKind.Array;

    public bool IsString => Element.ValueKind == JsonValueKind.String;

    /// <summary>Number of items of an array.</summary>
    public int Length => RequireKind(JsonValueKind.Array, "an array").Element.GetArrayLength();

    /// <summary>True when the object has the field with a value other than null.</summary>
    public bool Has(string name) =>
        Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>A required field.</summary>
    public AssetNode Field(string name)
    {
        RequireKind(JsonValueKind.Object, "an object");
        if (!Element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            throw new ContentException($"field '{FieldPath(name)}' is missing");
        }

        return new AssetNode(v, FieldPath(name));
    }

    /// <summary>An optional field; false when it is absent or null.</summary>
    public bool TryField(string name, out AssetNode node)
    {
        if (Has(name))
        {
            node = new AssetNode(Element.GetProperty(name), FieldPath(name));
            return true;
        }

        node = default;
        return false;
    }

    /// <summary>Item <paramref name="index"/> of an array, its path extended by "[index]".</summary>
    public AssetNode Item(int index) => new(Element[index], Path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]");

    /// <summary>The fields of an object in file order.</summary>
    public IEnumerable<KeyValuePair<string, AssetNode>> Fields()
    {
        RequireKind(JsonValueKind.Object, "an object");
        foreach (var p in Element.EnumerateObject())
        {
            yield return new KeyValuePair<string, AssetNode>(p.Name, new AssetNode(p.Value, FieldPath(p.Name)));
        }
    }

    /// <summary>The text; throws <see cref="ContentException"/> naming the field when the value is not a text.</summary>
    public string AsString() => RequireKind(JsonValueKind.String, "a text").Element.GetString()!;

    /// <summary>True or false; throws <see cref="ContentException"/> naming the field for any other value.</summary>
    public bool AsBool() => Element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error("must be true or false"),
    };

    /// <summary>The number as a float; throws <see cref="ContentException"/> when it is not a number or outside the float range.</summary>
    public float AsFloat()
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            throw Error("must be a number");
        }

        var f = (float)d;
        return float.IsFinite(f) ? f : throw Error("is out of the float range");
    }

    /// <summary>The whole number; throws <see cref="ContentException"/> for any other value.</summary>
    public int AsInt()
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetInt32(out var i))
        {
            throw Error("must be a whole number");
        }

        return i;
    }

    /// <summary>An array of exactly 2 numbers; throws <see cref="ContentException"/> otherwise.</summary>
    public Float2 AsFloat2()
    {
        var v = Numbers(2);
        return new Float2(v[0], v[1]);
    }

    /// <summary>An array of exactly 4 numbers; throws <see cref="ContentException"/> otherwise.</summary>
    public Float4 AsFloat4()
    {
        var v = Numbers(4);
        return new Float4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>The required text field <paramref name="name"/>.</summary>
    public string String(string name) => Field(name).AsString();

    /// <summary>The required number field <paramref name="name"/>.</summary>
    public float Float(string name) => Field(name).AsFloat();

    /// <summary>The required whole-number field <paramref name="name"/>.</summary>
    public int Int(string name) => Field(name).AsInt();

    /// <summary>The optional field <paramref name="name"/>, or <paramref name="fallback"/> when it is absent or null.</summary>
    public bool Bool(string name, bool fallback) => TryField(name, out var n) ? n.AsBool() : fallback;

    /// <summary>The optional field <paramref name="name"/>, or <paramref name="fallback"/> when it is absent or null.</summary>
    public float Float(string name, float fallback) => TryField(name, out var n) ? n.AsFloat() : fallback;

    /// <summary>An error about this value, naming its field.</summary>
    public ContentException Error(string what) =>
        new(Path.Length == 0 ? "the file " + what : $"field '{Path}' {what}");

    /// <summary>An error about something this value refers to: "field 'x': detail".</summary>
    public ContentException Wrap(string detail) =>
        new(Path.Length == 0 ? detail : $"field '{Path}': {detail}");

    private string FieldPath(string name) => Path.Length == 0 ? name : Path + "." + name;

    private AssetNode RequireKind(JsonValueKind kind, string what) =>
        Element.ValueKind == kind ? this : throw Error("must be " + what);

    private float[] Numbers(int count)
    {
        if (Element.ValueKind != JsonValueKind.Array || Element.GetArrayLength() != count)
        {
            throw Error($"must be an array of {count} numbers");
        }

        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = Item(i).AsFloat();
        }

        return values;
    }
}
