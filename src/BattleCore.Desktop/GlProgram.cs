using System.Text;
using Raylib_cs;

namespace BattleCore.Desktop;

/// <summary>A linked GL shader program and its lookups. Needs the window's GL context.</summary>
internal sealed unsafe class GlProgram : IDisposable
{
    private GlProgram(uint id, string name)
    {
        Id = id;
        Name = name;
    }

    public uint Id { get; private set; }

    public string Name { get; }

    public static GlProgram Load(string name, string vertexCode, string fragmentCode)
    {
        var vs = Utf8Z(vertexCode);
        var fs = Utf8Z(fragmentCode);
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }

        // On a compile or link failure the native side hands back 0 or its own default program.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"Shader '{name}' did not compile or link; see the native log above.");
        }

        return new GlProgram(id, name);
    }

    /// <summary>The location of a uniform; -1 when the compiler dropped it.</summary>
    public int Uniform(string name)
    {
        fixed (byte* p = Utf8Z(name))
        {
            return Rlgl.GetLocationUniform(Id, (sbyte*)p);
        }
    }

    /// <summary>The location of a vertex attribute; -1 when the compiler dropped it.</summary>
    public int Attribute(string name)
    {
        fixed (byte* p = Utf8Z(name))
        {
            return Rlgl.GetLocationAttrib(Id, (sbyte*)p);
        }
    }

    /// <summary>The location of an attribute the shader cannot work without.</summary>
    public uint RequiredAttribute(string name)
    {
        var loc = Attribute(name);
        if (loc < 0)
        {
            throw new InvalidOperationException($"Shader '{Name}' has no active attribute '{name}'.");
        }

        return (uint)loc;
    }

    public void Dispose()
    {
        if (Id != 0)
        {
            Rlgl.UnloadShaderProgram(Id);
            Id = 0;
        }
    }

    internal static byte[] Utf8Z(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
