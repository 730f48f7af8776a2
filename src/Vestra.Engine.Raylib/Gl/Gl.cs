/*
 * Gives the back end OpenGL as static function pointers with the numeric constants those calls
 * take, so a call such as Gl.BindBuffer(Gl.ArrayBuffer, id) goes straight to the driver's
 * function. The pointer fields are null until Load fills them, so Load must finish before other
 * code here, or a class such as GlInstanceBuffer that creates GL names while it is constructed,
 * can run. After that the fields act as shared, process-wide state tied to the context raylib
 * made. The small helpers at the end wrap common patterns: binding a texture for upload on a
 * reserved unit, creating or deleting a single object, and reading a driver string.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The GL 3.3 core entry points the back end calls directly, taken from the function pointers raylib's
/// own loader filled in when the window's context was made (its exported <c>glad_gl*</c> variables),
/// so both draw through one context and one set of pointers.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Bit flags for Clear, meant to be combined with OR: 0x100 | 0x4000 = 0x4100 clears depth and
    /// colour in one call. Clear obeys the depth and colour masks, so a mask left at 0 by the last
    /// pass keeps that buffer unchanged.
    /// </summary>
    public const uint DepthBufferBit = 0x100, ColorBufferBit = 0x4000;
    public const uint Triangles = 0x4;
    public const uint UnsignedByte = 0x1401, UnsignedShort = 0x1403, UnsignedInt = 0x1405, Float = 0x1406, HalfFloat = 0x140B;
    /// <summary>
    /// Texture0 is the base of a consecutive range: unit n is Texture0 + n, so unit 15 is 0x84C0 +
    /// 15 = 0x84CF. ActiveTexture wants this sum, while a sampler uniform wants the bare n.
    /// </summary>
    public const uint Texture2D = 0x0DE1, Texture0 = 0x84C0;
    /// <summary>
    /// Three kinds of value share this line and are not interchangeable: Rgba and Rgb describe the
    /// layout of the caller's pixels, the sized names describe how the texture is stored, and
    /// UnsignedShort565 is a pixel data type. Rgb565 and UnsignedShort565 are thus the storage and
    /// the data type of the same packing.
    /// </summary>
    public const uint Rgba = 0x1908, Rgb = 0x1907, Rgba8 = 0x8058, Rgb565 = 0x8D62, Rgba16F = 0x881A, Rgba32F = 0x8814, UnsignedShort565 = 0x8363;
    public const uint Red = 0x1903, R8 = 0x8229;
    /// <summary>
    /// Swizzles choose which stored channel a shader sees in each component. A one-channel R8
    /// texture otherwise samples as (r, 0, 0, 1).
    /// </summary>
    public const uint TextureSwizzleR = 0x8E42, TextureSwizzleG = 0x8E43, TextureSwizzleB = 0x8E44, TextureSwizzleA = 0x8E45;
    public const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureWrapS = 0x2802, TextureWrapT = 0x2803, TextureMaxLevel = 0x813D;
    /// <summary>
    /// These are int, unlike the other constants, because TexParameteri takes its value as a signed
    /// int and they then pass without a cast. LinearMipmapLinear samples the mip chain, so the
    /// levels have to be remade after an upload, as GlPixelTransfer does for trilinear textures.
    /// </summary>
    public const int Nearest = 0x2600, Linear = 0x2601, LinearMipmapLinear = 0x2703, Repeat = 0x2901, ClampToEdge = 0x812F, MirroredRepeat = 0x8370;
    /// <summary>
    /// Binding to Framebuffer sets both the read and the draw binding; the other two set one each,
    /// which lets a blit or a read-back leave the draw target alone.
    /// </summary>
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5;
    public const uint DepthComponent16 = 0x81A5, DepthComponent24 = 0x81A6, DepthComponent32 = 0x81A7;
    /// <summary>
    /// The last three are usage hints for BufferData: GlInstanceBuffer passes StreamDraw for data
    /// rewritten per draw, GlInstanceMatrices passes StaticDraw for matrices kept between frames.
    /// </summary>
    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StaticDraw = 0x88E4, DynamicDraw = 0x88E8, StreamDraw = 0x88E0;
    public const uint VertexShader = 0x8B31, FragmentShader = 0x8B30, CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84;
    public const uint ActiveUniforms = 0x8B86;
    /// <summary>
    /// CullFace is the capability for Enable and Disable. It takes the name of the GL function,
    /// which is why that function's pointer is called CullFaceMode.
    /// </summary>
    public const uint CullFace = 0x0B44, Back = 0x0405, Front = 0x0404, Cw = 0x0900;
    public const uint DepthTest = 0x0B71, Blend = 0x0BE2, ScissorTest = 0x0C11;
    public const uint Never = 0x200, Less = 0x201, Equal = 0x202, LessEqual = 0x203, Greater = 0x204, NotEqual = 0x205, GreaterEqual = 0x206, Always = 0x207;
    public const uint Zero = 0, One = 1, SrcColor = 0x300, OneMinusSrcColor = 0x301, SrcAlpha = 0x302, OneMinusSrcAlpha = 0x303;
    public const uint DstAlpha = 0x304, OneMinusDstAlpha = 0x305, DstColor = 0x306, OneMinusDstColor = 0x307;
    /// <summary>
    /// Uniform types as GetActiveUniform reports them. TypeFloat has the same value as Float, since
    /// GL uses one number for both.
    /// </summary>
    public const uint TypeFloat = 0x1406, TypeVec2 = 0x8B50, TypeVec3 = 0x8B51, TypeVec4 = 0x8B52, TypeInt = 0x1404, TypeBool = 0x8B56;
    public const uint TypeMat3 = 0x8B5B, TypeMat4 = 0x8B5C, TypeSampler2D = 0x8B5E;
    /// <summary>
    /// GL's default alignment is 4, which assumes rows padded to multiples of four bytes. Tightly
    /// packed rows need 1: a 3-pixel row of 2-byte pixels is 6 bytes, but at alignment 4 GL would
    /// step 8 and skew the image.
    /// </summary>
    public const uint UnpackAlignment = 0x0CF5, PackAlignment = 0x0D05;
    public const uint VersionString = 0x1F02, RendererString = 0x1F01, MaxSamples = 0x8D57;
    public const uint MaxTextureSize = 0x0D33, MaxRenderbufferSize = 0x84E8;

    /// <summary>
    /// Each signature must match the native function exactly, because the cast in Load is
    /// unchecked: a wrong parameter type or count compiles and then corrupts the call. GLboolean is
    /// written as byte, and sizes and offsets of buffers as nint.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    /// <summary>
    /// The third argument, the internal format, is a signed int in GL, so a constant such as Rgba8
    /// needs a cast there. A null data pointer allocates the level without filling it.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<uint, void> GenerateMipmap;
    public static delegate* unmanaged<uint, void> ActiveTexture;
    public static delegate* unmanaged<uint, int, void> PixelStorei;

    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;

    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// Replaces the buffer's whole store. Null data reserves the size with undefined contents,
    /// which GlInstanceMatrices uses for an empty set; BufferSubData can only write inside a store
    /// made here.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    /// <summary>
    /// The last argument is a byte offset into the buffer bound to ArrayBuffer at the time of the
    /// call, not a memory address. The vertex array remembers that buffer, so it can be unbound
    /// afterwards.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    public static delegate* unmanaged<uint, uint, void> VertexAttribDivisor;
    /// <summary>
    /// Sets the value a shader reads while the attribute's array is disabled. It belongs to the
    /// context, not the vertex array, so it carries over to later draws until it is set again.
    /// </summary>
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;

    public static delegate* unmanaged<uint, uint> CreateShader;
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// Takes a null-terminated name and returns -1 when the linked program has no such active
    /// uniform; the Uniform calls silently ignore location -1.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> GetActiveUniform;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, int, float*, void> Uniform1fv;
    public static delegate* unmanaged<int, int, float*, void> Uniform2fv;
    public static delegate* unmanaged<int, int, float*, void> Uniform3fv;
    public static delegate* unmanaged<int, int, float*, void> Uniform4fv;
    /// <summary>
    /// The byte is the transpose flag: 0 reads the floats column by column, 1 row by row.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix3fv;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;

    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<uint, void> Clear;
    public static delegate* unmanaged<double, void> ClearDepth;
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    public static delegate* unmanaged<uint, void> DepthFunc;
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<uint, void> CullFaceMode;
    public static delegate* unmanaged<uint, void> FrontFace;
    public static delegate* unmanaged<uint, uint, void> BlendFunc;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    /// <summary>
    /// With an element buffer bound, the pointer is a byte offset into it: starting at index 6 of
    /// 16-bit indices means 12.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void*, void> DrawElements;
    public static delegate* unmanaged<uint, int, uint, void*, int, void> DrawElementsInstanced;
    /// <summary>
    /// Returns a recorded error and clears it, or 0 when there is none, so an error may stem from a
    /// much earlier call.
    /// </summary>
    public static delegate* unmanaged<uint> GetError;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint, byte*> GetString;

    /// <summary>
    /// Set as the last step of Load, so it stays false if a first Load throws partway, even though
    /// some pointers are then already filled.
    /// </summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>Takes the pointers from raylib's loader; call once the window (and its context) exists.</summary>
    public static void Load()
    {
        // Resolving the name on behalf of the Raylib_cs assembly follows that assembly's own
        // lookup, so this reaches the library whose loader ran for the window rather than a second
        // copy with empty pointers.
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        nint P(string name)
        {
            // The export is a variable holding the function's address, not the function, hence the
            // extra dereference below. For "GenTextures" this finds glad_glGenTextures and reads
            // the pointer stored in it. A missing export makes GetExport throw.
            var variable = NativeLibrary.GetExport(library, "glad_gl" + name);
            var function = *(nint*)variable;
            // Zero means the loader has not run or the context lacks the function. Failing here
            // names the function, where a null pointer would crash at its first use.
            return function != 0 ? function : throw new InvalidOperationException("The GL context has no gl" + name + "; a GL 3.3 core context is needed.");
        }

        GenTextures = (delegate* unmanaged<int, uint*, void>)P("GenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)P("DeleteTextures");
        BindTexture = (delegate* unmanaged<uint, uint, void>)P("BindTexture");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)P("TexImage2D");
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)P("TexSubImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)P("TexParameteri");
        GenerateMipmap = (delegate* unmanaged<uint, void>)P("GenerateMipmap");
        ActiveTexture = (delegate* unmanaged<uint, void>)P("ActiveTexture");
        PixelStorei = (delegate* unmanaged<uint, int, void>)P("PixelStorei");

        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("GenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("DeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)P("BindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)P("FramebufferTexture2D");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)P("FramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)P("CheckFramebufferStatus");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("GenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("DeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)P("BindRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)P("RenderbufferStorage");
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)P("RenderbufferStorageMultisample");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)P("BlitFramebuffer");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)P("ReadPixels");

        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)P("GenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)P("DeleteVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)P("BindVertexArray");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)P("GenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)P("DeleteBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)P("BindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)P("BufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)P("BufferSubData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)P("VertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)P("EnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)P("DisableVertexAttribArray");
        VertexAttribDivisor = (delegate* unmanaged<uint, uint, void>)P("VertexAttribDivisor");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)P("VertexAttrib4f");

        CreateShader = (delegate* unmanaged<uint, uint>)P("CreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)P("ShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)P("CompileShader");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)P("GetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("GetShaderInfoLog");
        CreateProgram = (delegate* unmanaged<uint>)P("CreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)P("AttachShader");
        LinkProgram = (delegate* unmanaged<uint, void>)P("LinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)P("GetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("GetProgramInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)P("DeleteShader");
        DeleteProgram = (delegate* unmanaged<uint, void>)P("DeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)P("UseProgram");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)P("GetUniformLocation");
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)P("GetActiveUniform");
        Uniform1i = (delegate* unmanaged<int, int, void>)P("Uniform1i");
        Uniform1fv = (delegate* unmanaged<int, int, float*, void>)P("Uniform1fv");
        Uniform2fv = (delegate* unmanaged<int, int, float*, void>)P("Uniform2fv");
        Uniform3fv = (delegate* unmanaged<int, int, float*, void>)P("Uniform3fv");
        Uniform4fv = (delegate* unmanaged<int, int, float*, void>)P("Uniform4fv");
        UniformMatrix3fv = (delegate* unmanaged<int, int, byte, float*, void>)P("UniformMatrix3fv");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("UniformMatrix4fv");

        Viewport = (delegate* unmanaged<int, int, int, int, void>)P("Viewport");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)P("ClearColor");
        Clear = (delegate* unmanaged<uint, void>)P("Clear");
        ClearDepth = (delegate* unmanaged<double, void>)P("ClearDepth");
        Enable = (delegate* unmanaged<uint, void>)P("Enable");
        Disable = (delegate* unmanaged<uint, void>)P("Disable");
        DepthFunc = (delegate* unmanaged<uint, void>)P("DepthFunc");
        DepthMask = (delegate* unmanaged<byte, void>)P("DepthMask");
        // The one field whose name differs from its GL function; the string must stay "CullFace"
        // for the export to be found.
        CullFaceMode = (delegate* unmanaged<uint, void>)P("CullFace");
        FrontFace = (delegate* unmanaged<uint, void>)P("FrontFace");
        BlendFunc = (delegate* unmanaged<uint, uint, void>)P("BlendFunc");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)P("ColorMask");
        DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)P("DrawElements");
        DrawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)P("DrawElementsInstanced");
        GetError = (delegate* unmanaged<uint>)P("GetError");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)P("GetIntegerv");
        GetString = (delegate* unmanaged<uint, byte*>)P("GetString");
        IsLoaded = true;
    }

    /// <summary>The texture unit uploads bind on, so that they never disturb the units a draw has bound.</summary>
    public const int UploadUnit = 15;

    /// <summary>Binds <paramref name="texture"/> on the upload unit (0 unbinds it and returns to unit 0).</summary>
    public static void BindForUpload(uint texture)
    {
        // The unit must be selected before binding, since BindTexture acts on whichever unit is
        // active.
        ActiveTexture(Texture0 + UploadUnit);
        BindTexture(Texture2D, texture);
        if (texture == 0)
        {
            // Only the call with 0 returns to unit 0. After a non-zero call the upload unit stays
            // active so that the texture calls that follow reach this texture, so each upload must
            // end with BindForUpload(0), as GlPixelTransfer.Upload does.
            ActiveTexture(Texture0);
        }
    }

    /// <summary>
    /// Makes one GL name with a Gen function passed in, for example GenOne(GenBuffers). The field
    /// is read when the call is made, so before Load the argument would be null.
    /// </summary>
    public static uint GenOne(delegate* unmanaged<int, uint*, void> gen)
    {
        uint id;
        gen(1, &id);
        return id;
    }

    /// <summary>
    /// Counterpart of GenOne. The id is passed by value, so the caller's copy keeps the old name
    /// and has to be zeroed by its owner, as GlInstanceBuffer.Dispose does.
    /// </summary>
    public static void DeleteOne(delegate* unmanaged<int, uint*, void> delete, uint id)
    {
        // Zero stands for no object, so disposing an owner that has already zeroed its ids makes
        // no GL call.
        if (id != 0)
        {
            delete(1, &id);
        }
    }

    /// <summary>
    /// Copies the driver's string into a managed one; the native memory belongs to GL and must not
    /// be freed. Null comes back when GL returns a null pointer, as it does for a name it does not
    /// accept.
    /// </summary>
    public static string? Text(uint name) => Marshal.PtrToStringUTF8((nint)GetString(name));
}
