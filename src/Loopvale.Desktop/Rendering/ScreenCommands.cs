using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// The screen pass written down before it is drawn: every OpenGL immediate-mode call it makes, with all of its
/// arguments, in order. Played back, the list makes exactly the calls the pass would have made itself; kept,
/// it tells whether a new frame's screens would draw the very same thing as the frame last shown, which is
/// what lets the host leave out a frame in which nothing changed.
/// </summary>
internal sealed class ScreenCommands
{
    private Command[] m_Commands = new Command[4096];
    private readonly List<FontKey> m_Fonts = new();
    private readonly List<Rl.Font> m_FontValues = new();

    /// <summary>The program texts are drawn with; set once by the screen renderer.</summary>
    public Rl.Shader TextShader { get; set; }

    /// <summary>Calls written down since <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        m_Fonts.Clear();
        m_FontValues.Clear();
    }

    public void SetTexture(uint id) => Add(Op.SetTexture, id);

    public void Begin(int mode) => Add(Op.Begin, (uint)mode);

    public void End() => Add(Op.End, 0);

    public void Color4ub(byte r, byte g, byte b, byte a) => Add(Op.Color, (uint)(r | g << 8 | b << 16 | a << 24));

    public void TexCoord2f(float u, float v) => Add(Op.TexCoord, 0, 0, u, v);

    public void Vertex2f(float x, float y) => Add(Op.Vertex2, 0, 0, x, y);

    public void Vertex3f(float x, float y, float z) => Add(Op.Vertex3, 0, 0, x, y, z);

    public void Normal3f(float x, float y, float z) => Add(Op.Normal, 0, 0, x, y, z);

    public void CheckRenderBatchLimit(int vertices) => Add(Op.CheckLimit, (uint)vertices);

    public void TextShaderOn() => Add(Op.ShaderOn, TextShader.Id);

    public void TextShaderOff() => Add(Op.ShaderOff, 0);

    public void BeginScissor(int x, int y, int width, int height) =>
        Add(Op.Scissor, (uint)x, (uint)y, BitConverter.Int32BitsToSingle(width), BitConverter.Int32BitsToSingle(height));

    public void EndScissor() => Add(Op.EndScissor, 0);

    public void PushMatrix() => Add(Op.Push, 0);

    public void PopMatrix() => Add(Op.Pop, 0);

    public void Translatef(float x, float y, float z) => Add(Op.Translate, 0, 0, x, y, z);

    public void RotateZ(float degrees) => Add(Op.RotateZ, 0, 0, degrees);

    /// <summary>One glyph of a raylib font (the drawing that does not use the distance-field atlas).</summary>
    public unsafe void Codepoint(Rl.Font font, int codepoint, float x, float y, float size, Rl.Color color)
    {
        var key = new FontKey(font.Texture.Id, font.BaseSize, font.GlyphCount, (nint)font.Glyphs, (nint)font.Recs);
        var index = m_Fonts.IndexOf(key);
        if (index < 0)
        {
            index = m_Fonts.Count;
            m_Fonts.Add(key);
            m_FontValues.Add(font);
        }
        Add(Op.Codepoint, (uint)index, (uint)codepoint, x, y, size, (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24));
    }

    /// <summary>Whether <paramref name="other"/> holds the very same calls with the very same arguments.</summary>
    public bool SameAs(ScreenCommands other)
    {
        if (Count != other.Count || TextShader.Id != other.TextShader.Id || m_Fonts.Count != other.m_Fonts.Count)
        {
            return false;
        }
        for (var i = 0; i < m_Fonts.Count; i++)
        {
            if (m_Fonts[i] != other.m_Fonts[i])
            {
                return false;
            }
        }
        // Bit for bit: a float that prints the same but differs in its last bit counts as a change.
        var mine = MemoryMarshal.AsBytes(m_Commands.AsSpan(0, Count));
        var theirs = MemoryMarshal.AsBytes(other.m_Commands.AsSpan(0, Count));
        return mine.SequenceEqual(theirs);
    }

    /// <summary>Makes the written calls, in order.</summary>
    public void Replay()
    {
        for (var i = 0; i < Count; i++)
        {
            ref readonly var c = ref m_Commands[i];
            switch (c.Op)
            {
                case Op.SetTexture:
                    Rl.Rlgl.SetTexture(c.A);
                    break;
                case Op.Begin:
                    Rl.Rlgl.Begin((int)c.A);
                    break;
                case Op.End:
                    Rl.Rlgl.End();
                    break;
                case Op.Color:
                    Rl.Rlgl.Color4ub((byte)c.A, (byte)(c.A >> 8), (byte)(c.A >> 16), (byte)(c.A >> 24));
                    break;
                case Op.TexCoord:
                    Rl.Rlgl.TexCoord2f(c.X, c.Y);
                    break;
                case Op.Vertex2:
                    Rl.Rlgl.Vertex2f(c.X, c.Y);
                    break;
                case Op.Vertex3:
                    Rl.Rlgl.Vertex3f(c.X, c.Y, c.Z);
                    break;
                case Op.Normal:
                    Rl.Rlgl.Normal3f(c.X, c.Y, c.Z);
                    break;
                case Op.CheckLimit:
                    Rl.Rlgl.CheckRenderBatchLimit((int)c.A);
                    break;
                case Op.ShaderOn:
                    Rl.Raylib.BeginShaderMode(TextShader);
                    break;
                case Op.ShaderOff:
                    Rl.Raylib.EndShaderMode();
                    break;
                case Op.Scissor:
                    Rl.Raylib.BeginScissorMode((int)c.A, (int)c.B, BitConverter.SingleToInt32Bits(c.X), BitConverter.SingleToInt32Bits(c.Y));
                    break;
                case Op.EndScissor:
                    Rl.Raylib.EndScissorMode();
                    break;
                case Op.Push:
                    Rl.Rlgl.PushMatrix();
                    break;
                case Op.Pop:
                    Rl.Rlgl.PopMatrix();
                    break;
                case Op.Translate:
                    Rl.Rlgl.Translatef(c.X, c.Y, c.Z);
                    break;
                case Op.RotateZ:
                    Rl.Rlgl.Rotatef(c.X, 0f, 0f, 1f);
                    break;
                case Op.Codepoint:
                    Rl.Raylib.DrawTextCodepoint(m_FontValues[(int)c.A], (int)c.B, new System.Numerics.Vector2(c.X, c.Y), c.Z,
                        new Rl.Color((byte)c.C, (byte)(c.C >> 8), (byte)(c.C >> 16), (byte)(c.C >> 24)));
                    break;
            }
        }
    }

    private void Add(Op op, uint a, uint b = 0, float x = 0f, float y = 0f, float z = 0f, uint c = 0)
    {
        if (Count == m_Commands.Length)
        {
            Array.Resize(ref m_Commands, m_Commands.Length * 2);
        }
        m_Commands[Count++] = new Command(op, a, b, x, y, z, c);
    }

    private enum Op
    {
        SetTexture = 1,
        Begin,
        End,
        Color,
        TexCoord,
        Vertex2,
        Vertex3,
        Normal,
        CheckLimit,
        ShaderOn,
        ShaderOff,
        Scissor,
        EndScissor,
        Push,
        Pop,
        Translate,
        RotateZ,
        Codepoint,
    }

    // Seven four-byte fields: no padding, so comparing the bytes compares the calls.
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Command(Op Op, uint A, uint B, float X, float Y, float Z, uint C);

    private readonly record struct FontKey(uint Texture, int BaseSize, int GlyphCount, nint Glyphs, nint Recs);
}
