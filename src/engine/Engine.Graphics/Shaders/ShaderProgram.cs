/*
 * Wraps a linked GL program and feeds its uniforms. Linked reflects the program once into slot
 * arrays and assigns texture units, image units and buffer bindings; Apply then walks those arrays
 * and resolves their property ids against the sheets. Per-object uniforms stay out of the slots
 * and have their own setters. SetBakedLighting must follow Apply, because it rebinds texture units
 * that Apply has just filled. Uploads name the program by handle, so it need not be current, and
 * uniform values persist in it, which lets unchanged ones be skipped.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// One linked variant of a pass (or a compute kernel) with its reflected uniforms, samplers, images and blocks.
/// An invalid program keeps its errors so that draws can fall back without compiling again.
/// </summary>
internal sealed class ShaderProgram
{
    /// <summary>
    /// A plain uniform outside any block. Reflect fills it once and Upload turns a resolved
    /// property into the GL call that fits Type.
    /// </summary>
    internal struct ValueSlot
    {
        public int Location;
        public GLEnum Type;
        /// <summary>
        /// At least 1; the upper limit on how many elements Upload sends from an array property.
        /// </summary>
        public int ArraySize;
        public int PropertyId;
        public Vector4 Default;
    }

    /// <summary>
    /// A sampler uniform with its fixed texture unit. The unit is written into the program at
    /// reflection, so a draw has only to bind a texture there.
    /// </summary>
    internal struct SamplerSlot
    {
        public int Unit;
        public int PropertyId;
        public GLEnum SamplerType;
        public GLEnum Target;
        public bool Shadow;
        /// <summary>
        /// Name of the built-in texture handed to the device along with whatever the property
        /// lookup gave, for when that is no usable texture.
        /// </summary>
        public string DefaultTexture;
        public string Name;
    }

    internal struct ImageSlot
    {
        public int Unit;
        public int PropertyId;
        public string Name;
    }

    /// <summary>
    /// A uniform or storage block. The two kinds have separate binding points in GL, so a slot of
    /// each may hold the same Binding.
    /// </summary>
    internal struct BlockSlot
    {
        public int Binding;
        public int PropertyId;
        public string Name;
    }

    /// <summary>
    /// Property ids are resolved once for the type, so Reflect can recognise the uniforms it treats
    /// specially by comparing integers.
    /// </summary>
    private static readonly int s_objectToWorld = Shader.PropertyToId("_ObjectToWorld");
    private static readonly int s_worldToObject = Shader.PropertyToId("_WorldToObject");
    private static readonly int s_lightmapSt = Shader.PropertyToId("_LightmapST");

    /// <summary>
    /// The per-object probe light a pass may declare, <c>uniform vec4 ondrel_ProbeSH[9]</c>: entry i holds coefficient i
    /// of red, green and blue (linear light, premultiplied as <see cref="SphericalHarmonicsL2"/> stores it); entry 0's
    /// w is 1 for a draw lit by probes, else 0 and the rest is not set.
    /// </summary>
    public const string ProbeUniformName = "ondrel_ProbeSH";

    private static readonly int s_probeSh = Shader.PropertyToId(ProbeUniformName);

    /// <summary>
    /// The per-object baked lighting a pass may declare, <c>uniform vec4 ondrel_BakeFlags</c>: x is 1 when
    /// <c>ondrel_Lightmap</c> holds the object's lightmap colour, y when <c>ondrel_ShadowMask</c> holds its shadow mask,
    /// z when <c>ondrel_ReflectionProbe</c> holds the probe it reflects (a latitude-longitude texture), w when that
    /// probe projects onto its box (<c>ondrel_ProbeBoxMin</c>, <c>ondrel_ProbeBoxMax</c>, <c>ondrel_ProbePosition</c>;
    /// the box minimum's w is the probe's intensity).
    /// </summary>
    public const string BakeFlagsName = "ondrel_BakeFlags";

    private static readonly int s_bakeFlags = Shader.PropertyToId(BakeFlagsName);
    private static readonly int s_bakeLightmap = Shader.PropertyToId("ondrel_Lightmap");
    private static readonly int s_bakeShadowMask = Shader.PropertyToId("ondrel_ShadowMask");
    private static readonly int s_bakeProbe = Shader.PropertyToId("ondrel_ReflectionProbe");
    private static readonly int s_probeBoxMin = Shader.PropertyToId("ondrel_ProbeBoxMin");
    private static readonly int s_probeBoxMax = Shader.PropertyToId("ondrel_ProbeBoxMax");
    private static readonly int s_probePosition = Shader.PropertyToId("ondrel_ProbePosition");
    /// <summary>
    /// Locations and units of -1 mean the linked program does not have that uniform, either because
    /// it was not declared or because the GLSL compiler dropped it as unused.
    /// </summary>
    private int _bakeFlagsLocation = -1;
    private int _probeBoxMinLocation = -1;
    private int _probeBoxMaxLocation = -1;
    private int _probePositionLocation = -1;
    private int _lightmapUnit = -1;
    private int _shadowMaskUnit = -1;
    private int _probeUnit = -1;
    /// <summary>
    /// Starts true so that the first draw without baked lighting writes zero flags explicitly;
    /// after that, it is true while the flags last written came from a draw with baked lighting.
    /// </summary>
    private bool _bakeSet = true;
    /// <summary>
    /// Starts false because GL sets uniforms to zero at link time, so a new program already reads
    /// as having no probe.
    /// </summary>
    private bool _probeSet;
    private static readonly int s_instanceBlock = Shader.PropertyToId("EngineInstanceData");

    private ValueSlot[] _values = [];
    private SamplerSlot[] _samplers = [];
    private ImageSlot[] _images = [];
    private BlockSlot[] _uniformBlocks = [];
    private BlockSlot[] _storageBlocks = [];
    /// <summary>
    /// The sheets and versions behind the values now in the program. Apply compares both: the
    /// reference catches a different sheet, the version a change within the same one.
    /// </summary>
    private PropertySheet? _lastMaterial;
    private int _lastMaterialVersion;
    private PropertySheet? _lastBlock;
    private int _lastBlockVersion;
    private PropertySheet? _lastGlobals;
    private int _lastGlobalsVersion;
    private readonly HashSet<int> _warned = new();

    private ShaderProgram(GraphicsDevice device, uint handle, IReadOnlyList<ShaderCompileError> errors)
    {
        Device = device;
        Handle = handle;
        Errors = errors;
    }

    public GraphicsDevice Device { get; }

    /// <summary>
    /// Zero for a failed program and after Delete, which is what IsValid tests.
    /// </summary>
    public uint Handle { get; private set; }

    public bool IsValid => Handle != 0;

    public IReadOnlyList<ShaderCompileError> Errors { get; }

    public int ObjectToWorldLocation { get; private set; } = -1;

    public int WorldToObjectLocation { get; private set; } = -1;

    public int LightmapStLocation { get; private set; } = -1;

    public int ProbeLocation { get; private set; } = -1;

    /// <summary>Binding slot of the instance-matrix buffer, or -1.</summary>
    public int InstanceBinding { get; private set; } = -1;

    /// <summary>
    /// Work group size declared by a compute kernel; stays (0, 0, 0) for programs reflected with
    /// compute false.
    /// </summary>
    public (int X, int Y, int Z) LocalSize { get; private set; }

    /// <summary>
    /// Handle 0 makes IsValid false. ShaderPass stores such a program under its variant key like
    /// any other, so a broken variant reports its errors once.
    /// </summary>
    public static ShaderProgram Failed(GraphicsDevice device, IReadOnlyList<ShaderCompileError> errors) => new(device, 0, errors);

    /// <summary>
    /// The handle must name a program that has linked successfully, since reflection queries its
    /// active resources. The shader supplies property defaults and may be null, in which case the
    /// built-in defaults apply.
    /// </summary>
    public static ShaderProgram Linked(GraphicsDevice device, uint handle, Shader? shader, bool compute)
    {
        var p = new ShaderProgram(device, handle, Array.Empty<ShaderCompileError>());
        p.Reflect(shader, compute);
        return p;
    }

    public void Delete()
    {
        // A second call does nothing. With a disposed device there is no GL call to make, and
        // Handle keeps its value.
        if (Handle == 0 || Device.IsDisposed)
            return;
        // GL may hand out a deleted program's name again, so the state cache has to drop it first
        // or it could take a new program for the one already in use.
        Device.State.Forget(program: Handle);
        Device.Gl.DeleteProgram(Handle);
        Handle = 0;
    }

    /// <summary>
    /// Sorts the active uniforms into per-object locations, samplers, images and plain values, then
    /// numbers the blocks. The order of the tests matters: per-object names leave the loop first,
    /// so Apply does not overwrite what their setters wrote.
    /// </summary>
    private unsafe void Reflect(Shader? shader, bool compute)
    {
        var gl = Device.Gl;
        var values = new List<ValueSlot>();
        var samplers = new List<SamplerSlot>();
        var images = new List<ImageSlot>();
        var count = gl.GetProgramInterface(Handle, GLEnum.Uniform, GLEnum.ActiveResources);
        // GL writes the answers in the order asked: results[0] is the type, [1] the array size,
        // [2] the location and [3] the block index.
        var props = stackalloc GLEnum[] { GLEnum.Type, GLEnum.ArraySize, GLEnum.Location, GLEnum.BlockIndex };
        var results = stackalloc int[4];
        var unit = 0;
        var imageUnit = 0;
        for (uint i = 0; i < count; i++)
        {
            gl.GetProgramResource(Handle, GLEnum.Uniform, i, 4, props, 4, null, results);
            // A block index other than -1 marks a member of a uniform block, whose value comes
            // from the bound buffer. A uniform without a location cannot be set at all.
            if (results[3] != -1 || results[2] < 0)
                continue;
            gl.GetProgramResourceName(Handle, GLEnum.Uniform, i, 256, out _, out string name);
            // GL reports arrays by their first element, so "_Weights[0]" becomes "_Weights" and
            // matches the name a property is set under.
            if (name.EndsWith("[0]", StringComparison.Ordinal))
                name = name[..^3];
            var type = (GLEnum)results[0];
            var location = results[2];
            var id = Shader.PropertyToId(name);
            if (id == s_objectToWorld)
            {
                ObjectToWorldLocation = location;
                continue;
            }
            if (id == s_worldToObject)
            {
                WorldToObjectLocation = location;
                continue;
            }
            if (id == s_lightmapSt)
            {
                LightmapStLocation = location;
                continue;
            }
            if (id == s_probeSh)
            {
                ProbeLocation = location;
                continue;
            }
            if (id == s_bakeFlags || id == s_probeBoxMin || id == s_probeBoxMax || id == s_probePosition)
            {
                if (id == s_bakeFlags)
                    _bakeFlagsLocation = location;
                else if (id == s_probeBoxMin)
                    _probeBoxMinLocation = location;
                else if (id == s_probeBoxMax)
                    _probeBoxMaxLocation = location;
                else
                    _probePositionLocation = location;
                continue;
            }
            var prop = shader?.FindProperty(id);
            if (SamplerTarget(type, out var target, out var shadow))
            {
                // Samplers past the device's limit get no slot and no unit number, so the numbers
                // in use stay below MaxTextureUnits.
                if (unit >= Device.Caps.MaxTextureUnits)
                    continue;
                gl.ProgramUniform1(Handle, location, unit);
                // The baked-lighting samplers are remembered only when declared as plain
                // sampler2D, the target SetBakedLighting binds. They still get an ordinary slot
                // below, so Apply gives them a texture on draws without baked lighting.
                if (type == GLEnum.Sampler2D)
                {
                    if (id == s_bakeLightmap)
                        _lightmapUnit = unit;
                    else if (id == s_bakeShadowMask)
                        _shadowMaskUnit = unit;
                    else if (id == s_bakeProbe)
                        _probeUnit = unit;
                }
                samplers.Add(new SamplerSlot
                {
                    Unit = unit++,
                    PropertyId = id,
                    SamplerType = type,
                    Target = target,
                    Shadow = shadow,
                    DefaultTexture = prop?.DefaultTexture ?? (shadow ? "shadow" : "white"),
                    Name = name,
                });
                continue;
            }
            if (IsImage(type))
            {
                if (imageUnit >= StateCache.ImageUnits)
                    continue;
                gl.ProgramUniform1(Handle, location, imageUnit);
                images.Add(new ImageSlot { Unit = imageUnit++, PropertyId = id, Name = name });
                continue;
            }
            // A texture's _ST vector defaults to scale 1 and offset 0, because zeros would
            // collapse its coordinates to a single point. Other values with no declared default
            // start at zero.
            var def = prop?.DefaultValue ?? (name.EndsWith("_ST", StringComparison.Ordinal) ? new Vector4(1, 1, 0, 0) : Vector4.Zero);
            values.Add(new ValueSlot { Location = location, Type = type, ArraySize = Math.Max(1, results[1]), PropertyId = id, Default = def });
        }
        _values = values.ToArray();
        _samplers = samplers.ToArray();
        _images = images.ToArray();
        _uniformBlocks = ReflectBlocks(GLEnum.UniformBlock);
        _storageBlocks = ReflectBlocks(GLEnum.ShaderStorageBlock);
        // The instance block is found by name so that the matrix buffer can be bound at
        // InstanceBinding and Apply can leave that slot alone.
        foreach (var b in _storageBlocks)
        {
            if (b.PropertyId == s_instanceBlock)
                InstanceBinding = b.Binding;
        }
        // GL accepts the work group size query only for a program with a compute stage and raises
        // an error otherwise.
        if (compute)
        {
            var size = stackalloc int[3];
            gl.GetProgram(Handle, GLEnum.ComputeWorkGroupSize, size);
            LocalSize = (size[0], size[1], size[2]);
        }
    }

    /// <summary>
    /// Binds block i to binding point i, replacing any binding the GLSL declared, and stops at the
    /// number of slots the state cache tracks. Block 2 therefore reads from binding 2.
    /// </summary>
    private BlockSlot[] ReflectBlocks(GLEnum iface)
    {
        var gl = Device.Gl;
        var count = gl.GetProgramInterface(Handle, iface, GLEnum.ActiveResources);
        var list = new List<BlockSlot>();
        for (uint i = 0; i < count && i < StateCache.BufferSlots; i++)
        {
            gl.GetProgramResourceName(Handle, iface, i, 256, out _, out string name);
            var binding = (int)i;
            if (iface == GLEnum.UniformBlock)
                gl.UniformBlockBinding(Handle, i, (uint)binding);
            else
                gl.ShaderStorageBlockBinding(Handle, i, (uint)binding);
            list.Add(new BlockSlot { Binding = binding, PropertyId = Shader.PropertyToId(name), Name = name });
        }
        return list.ToArray();
    }

    /// <summary>
    /// Maps a sampler type to the texture target it reads. False means the type is not a listed
    /// sampler, and Reflect goes on to test it as an image.
    /// </summary>
    private static bool SamplerTarget(GLEnum type, out GLEnum target, out bool shadow)
    {
        shadow = type is GLEnum.Sampler2DShadow or GLEnum.Sampler2DArrayShadow or GLEnum.SamplerCubeShadow;
        target = type switch
        {
            GLEnum.Sampler2D or GLEnum.Sampler2DShadow or GLEnum.IntSampler2D or GLEnum.UnsignedIntSampler2D => GLEnum.Texture2D,
            GLEnum.Sampler2DArray or GLEnum.Sampler2DArrayShadow or GLEnum.IntSampler2DArray or GLEnum.UnsignedIntSampler2DArray => GLEnum.Texture2DArray,
            GLEnum.Sampler3D or GLEnum.IntSampler3D or GLEnum.UnsignedIntSampler3D => GLEnum.Texture3D,
            GLEnum.SamplerCube or GLEnum.SamplerCubeShadow or GLEnum.IntSamplerCube or GLEnum.UnsignedIntSamplerCube => GLEnum.TextureCubeMap,
            GLEnum.Sampler2DMultisample or GLEnum.IntSampler2DMultisample or GLEnum.UnsignedIntSampler2DMultisample => GLEnum.Texture2DMultisample,
            _ => GLEnum.None,
        };
        return target != GLEnum.None;
    }

    private static bool IsImage(GLEnum type) => type is GLEnum.Image2D or GLEnum.Image3D or GLEnum.Image2DArray or GLEnum.ImageCube
        or GLEnum.IntImage2D or GLEnum.IntImage3D or GLEnum.IntImage2DArray or GLEnum.UnsignedIntImage2D or GLEnum.UnsignedIntImage3D
        or GLEnum.UnsignedIntImage2DArray;

    /// <summary>
    /// Uploads the values this program reads, looked up in the property block, then the material, then the globals,
    /// then the shader's defaults; binds its textures, images and buffers. Values are skipped when none of the three
    /// sheets changed since this program last applied them.
    /// </summary>
    public void Apply(PropertySheet? material, PropertySheet? block)
    {
        var globals = ShaderGlobals.Sheet;
        // Versions are compared only for sheets that are not null; two nulls in a row count as
        // unchanged.
        var same = ReferenceEquals(material, _lastMaterial) && (material is null || material.Version == _lastMaterialVersion)
            && ReferenceEquals(block, _lastBlock) && (block is null || block.Version == _lastBlockVersion)
            && ReferenceEquals(globals, _lastGlobals) && globals.Version == _lastGlobalsVersion;
        if (!same)
        {
            // Any change resends every value, since a key removed from one sheet may uncover a
            // value in the next.
            for (var i = 0; i < _values.Length; i++)
                Upload(in _values[i], Resolve(_values[i].PropertyId, material, block, globals, out var found), found);
            _lastMaterial = material;
            _lastMaterialVersion = material?.Version ?? 0;
            _lastBlock = block;
            _lastBlockVersion = block?.Version ?? 0;
            _lastGlobals = globals;
            _lastGlobalsVersion = globals.Version;
        }
        // Textures, images and buffers are bound on every call, even when the values were skipped:
        // binding points belong to the GL context, and another program may have changed them
        // since.
        for (var i = 0; i < _samplers.Length; i++)
        {
            ref readonly var s = ref _samplers[i];
            var v = Resolve(s.PropertyId, material, block, globals, out _);
            Device.BindTextureForSampling(s.Unit, v.Object as Texture, s.Target, s.Shadow, s.DefaultTexture, WarnOnce(s.PropertyId) ? s.Name : null);
        }
        for (var i = 0; i < _images.Length; i++)
        {
            ref readonly var s = ref _images[i];
            var v = Resolve(s.PropertyId, material, block, globals, out _);
            // A missing or destroyed texture leaves the image unit as it was; unlike samplers,
            // images have no default to bind. The buffer loops below skip disposed buffers in the
            // same way.
            if (v.Object is Texture t && t.IsAlive())
                Device.BindImage(s.Unit, t, v.Count);
        }
        for (var i = 0; i < _uniformBlocks.Length; i++)
        {
            ref readonly var b = ref _uniformBlocks[i];
            var v = Resolve(b.PropertyId, material, block, globals, out _);
            if (v.Object is GraphicsBuffer buf && !buf.IsDisposed)
                Device.State.BindUniformBuffer(b.Binding, buf.Handle, 0, 0);
        }
        for (var i = 0; i < _storageBlocks.Length; i++)
        {
            ref readonly var b = ref _storageBlocks[i];
            // The instance buffer belongs to the draw, not to a property sheet. Without one
            // InstanceBinding is -1, which matches no slot because bindings start at 0.
            if (b.Binding == InstanceBinding)
                continue;
            var v = Resolve(b.PropertyId, material, block, globals, out _);
            if (v.Object is GraphicsBuffer buf && !buf.IsDisposed)
                Device.State.BindStorageBuffer(b.Binding, buf.Handle, 0, 0);
        }
    }

    /// <summary>Forgets what was uploaded, so the next <see cref="Apply"/> sends every value again.</summary>
    public void MarkDirty() => _lastGlobals = null;

    /// <summary>
    /// True on the first call for an id and false afterwards, so Apply passes a sampler's name with
    /// its first bind and null with later ones.
    /// </summary>
    private bool WarnOnce(int id) => !_warned.Contains(id) && _warned.Add(id);

    /// <summary>
    /// The first sheet holding the id wins: block, then material, then globals. When none has it,
    /// found is false and the result is the default value, whose null Object sends samplers to
    /// their default texture.
    /// </summary>
    private static PropertyValue Resolve(int id, PropertySheet? material, PropertySheet? block, PropertySheet globals, out bool found)
    {
        found = true;
        if (block is not null && block.TryGet(id, out var v))
            return v;
        if (material is not null && material.TryGet(id, out v))
            return v;
        if (globals.TryGet(id, out v))
            return v;
        found = false;
        return default;
    }

    /// <summary>
    /// Converts a property to the uniform's GLSL type, whatever kind it was stored as. Types the
    /// switch does not list upload nothing.
    /// </summary>
    private unsafe void Upload(in ValueSlot slot, PropertyValue v, bool found)
    {
        var gl = Device.Gl;
        var h = Handle;
        var loc = slot.Location;
        if (!found)
        {
            // The default is passed as a Vector, so an int uniform with default 3 takes the
            // truncated X, 3. Matrices get identity instead, because a zero matrix would collapse
            // all geometry.
            v = new PropertyValue { Kind = PropertyKind.Vector, Vector = slot.Default, Count = (int)slot.Default.X };
            if (slot.Type == GLEnum.FloatMat4)
                v = new PropertyValue { Kind = PropertyKind.Matrix, Matrix = Matrix4x4.Identity };
        }
        var vec = v.Vector;
        // Only properties stored as Color are converted to linear; plain vectors, shader defaults
        // and arrays go up as they are.
        if (v.Kind == PropertyKind.Color && GraphicsSettings.ColorSpace == ColorSpace.Linear)
            vec = Color.FromVector4(vec).Linear.ToVector4();
        switch (slot.Type)
        {
            case GLEnum.Float:
                // The compiler trims an array indexed only at 0 to one element: it still takes the array's first value.
                if (v.Object is float[] fa && fa.Length > 0)
                {
                    // The count is held between 1 and the uniform's size: 8 values for a 4-element
                    // array send 4, and a count of 0 sends 1. The managed array's length is not
                    // consulted here, so Count must not exceed it. The vector and matrix arrays
                    // below follow the same rule.
                    fixed (float* p = fa)
                        gl.ProgramUniform1(h, loc, (uint)Math.Clamp(v.Count, 1, Math.Max(1, slot.ArraySize)), p);
                }
                else
                    gl.ProgramUniform1(h, loc, vec.X);
                break;
            case GLEnum.FloatVec2:
                gl.ProgramUniform2(h, loc, vec.X, vec.Y);
                break;
            case GLEnum.FloatVec3:
                gl.ProgramUniform3(h, loc, vec.X, vec.Y, vec.Z);
                break;
            case GLEnum.FloatVec4:
                if (v.Object is Vector4[] va && va.Length > 0)
                {
                    fixed (Vector4* p = va)
                        gl.ProgramUniform4(h, loc, (uint)Math.Clamp(v.Count, 1, Math.Max(1, slot.ArraySize)), (float*)p);
                }
                else
                    gl.ProgramUniform4(h, loc, vec.X, vec.Y, vec.Z, vec.W);
                break;
            case GLEnum.Int:
            case GLEnum.Bool:
                // An Int property carries its number in Count, other kinds in X, truncated toward
                // zero: 0.5 becomes 0, which a bool uniform reads as false.
                gl.ProgramUniform1(h, loc, v.Kind == PropertyKind.Int ? v.Count : (int)vec.X);
                break;
            case GLEnum.IntVec2:
                gl.ProgramUniform2(h, loc, (int)vec.X, (int)vec.Y);
                break;
            case GLEnum.IntVec3:
                gl.ProgramUniform3(h, loc, (int)vec.X, (int)vec.Y, (int)vec.Z);
                break;
            case GLEnum.IntVec4:
                gl.ProgramUniform4(h, loc, (int)vec.X, (int)vec.Y, (int)vec.Z, (int)vec.W);
                break;
            case GLEnum.UnsignedInt:
                // A negative float is raised to 0 before the cast, as it has no unsigned
                // equivalent.
                gl.ProgramUniform1(h, loc, v.Kind == PropertyKind.Int ? (uint)v.Count : (uint)Math.Max(0f, vec.X));
                break;
            case GLEnum.FloatMat4:
                if (v.Object is Matrix4x4[] ma && ma.Length > 0)
                {
                    // No transpose is asked for: Matrix4x4 stores rows for row vectors, and GL
                    // reads the same memory as columns for column vectors. The translation in M41
                    // to M43 thus lands in the fourth column, as the prelude's matrix-times-vector
                    // code expects.
                    fixed (Matrix4x4* p = ma)
                        gl.ProgramUniformMatrix4(h, loc, (uint)Math.Clamp(v.Count, 1, Math.Max(1, slot.ArraySize)), false, (float*)p);
                }
                else
                {
                    var m = v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;
                    gl.ProgramUniformMatrix4(h, loc, 1, false, (float*)&m);
                }
                break;
            case GLEnum.FloatMat3:
                {
                    var m = v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;
                    // Nine tightly packed floats, the upper-left 3x3 in the same order as the full
                    // matrix, so the translation is dropped.
                    var m3 = stackalloc float[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 };
                    gl.ProgramUniformMatrix3(h, loc, 1, false, m3);
                }
                break;
        }
    }

    /// <summary>
    /// Writes the object's transform and its inverse where the program has them, and computes the
    /// inverse only when it is read. Unlike Apply it keeps no record of the last value, so it
    /// uploads on every call.
    /// </summary>
    public unsafe void SetObjectMatrices(in Matrix4x4 objectToWorld)
    {
        if (ObjectToWorldLocation < 0 && WorldToObjectLocation < 0)
            return;
        var gl = Device.Gl;
        // A local copy, because the address of an in parameter cannot be taken without pinning it.
        var m = objectToWorld;
        if (ObjectToWorldLocation >= 0)
            gl.ProgramUniformMatrix4(Handle, ObjectToWorldLocation, 1, false, (float*)&m);
        if (WorldToObjectLocation >= 0)
        {
            // A singular matrix, such as one with a scale of zero on an axis, has no inverse;
            // identity keeps NaNs out of the shader.
            if (!Matrix4x4.Invert(m, out var inv))
                inv = Matrix4x4.Identity;
            gl.ProgramUniformMatrix4(Handle, WorldToObjectLocation, 1, false, (float*)&inv);
        }
    }

    /// <summary>The draw's probe light, or none; a program left without one is told once, not every draw.</summary>
    public unsafe void SetLightProbe(in SphericalHarmonicsL2? probe)
    {
        if (ProbeLocation < 0)
            return;
        if (probe is not { } sh)
        {
            if (_probeSet)
            {
                // This clears entry 0 alone. Its w is the flag that says whether the rest counts,
                // so the old coefficients may stay.
                Device.Gl.ProgramUniform4(Handle, ProbeLocation, 0f, 0f, 0f, 0f);
                _probeSet = false;
            }
            return;
        }
        // Four floats per coefficient, to match the vec4 array: coefficient 2 fills floats 8 to 11
        // with red, green, blue and 0.
        var v = stackalloc float[SphericalHarmonicsL2.CoefficientCount * 4];
        for (var i = 0; i < SphericalHarmonicsL2.CoefficientCount; i++)
        {
            v[i * 4] = sh[0, i];
            v[i * 4 + 1] = sh[1, i];
            v[i * 4 + 2] = sh[2, i];
            v[i * 4 + 3] = 0f;
        }
        // Set after the loop, which writes 0 to the w of every entry, including this one.
        v[3] = 1f;
        Device.Gl.ProgramUniform4(Handle, ProbeLocation, (uint)SphericalHarmonicsL2.CoefficientCount, v);
        _probeSet = true;
    }

    /// <summary>
    /// Uploads on every call without comparing; it does nothing when the program does not read
    /// _LightmapST.
    /// </summary>
    public void SetLightmapScaleOffset(Vector4 st)
    {
        if (LightmapStLocation >= 0)
            Device.Gl.ProgramUniform4(Handle, LightmapStLocation, st.X, st.Y, st.Z, st.W);
    }

    /// <summary>
    /// The draw's lightmap, shadow mask and reflection probe, bound over what <see cref="Apply"/> bound for those
    /// samplers; a program left without any is told once, not every draw.
    /// </summary>
    public void SetBakedLighting(in BakedLighting baked)
    {
        if (_bakeFlagsLocation < 0)
            return;
        var gl = Device.Gl;
        if (baked.IsEmpty)
        {
            if (_bakeSet)
            {
                gl.ProgramUniform4(Handle, _bakeFlagsLocation, 0f, 0f, 0f, 0f);
                _bakeSet = false;
            }
            return;
        }
        // A flag is raised only when the draw has the texture and the program has a unit for it,
        // so the shader is not told to read a sampler that was left on its default.
        var lightmap = baked.LightmapColor is not null && _lightmapUnit >= 0;
        var mask = baked.ShadowMask is not null && _shadowMaskUnit >= 0;
        var probe = baked.Probe is { } p && _probeUnit >= 0 && p.Texture is Texture2D;
        if (lightmap)
            Device.BindTextureForSampling(_lightmapUnit, baked.LightmapColor, GLEnum.Texture2D, false, "black", null);
        if (mask)
            Device.BindTextureForSampling(_shadowMaskUnit, baked.ShadowMask, GLEnum.Texture2D, false, "white", null);
        var box = false;
        if (probe)
        {
            var pr = baked.Probe!;
            Device.BindTextureForSampling(_probeUnit, pr.Texture, GLEnum.Texture2D, false, "black", null);
            var b = pr.Bounds;
            var at = pr.Transform.Position;
            box = pr.BoxProjection;
            // The box and position are sent for any usable probe, even without box projection; the
            // w flag below tells the shader whether to project. The intensity travels in the
            // minimum's w.
            if (_probeBoxMinLocation >= 0)
                gl.ProgramUniform4(Handle, _probeBoxMinLocation, b.Min.X, b.Min.Y, b.Min.Z, pr.Intensity);
            if (_probeBoxMaxLocation >= 0)
                gl.ProgramUniform4(Handle, _probeBoxMaxLocation, b.Max.X, b.Max.Y, b.Max.Z, 0f);
            if (_probePositionLocation >= 0)
                gl.ProgramUniform4(Handle, _probePositionLocation, at.X, at.Y, at.Z, 0f);
        }
        // All four flags are written together, so nothing carries over from the previous draw: a
        // lightmap and a probe without box projection give (1, 0, 1, 0).
        gl.ProgramUniform4(Handle, _bakeFlagsLocation, lightmap ? 1f : 0f, mask ? 1f : 0f, probe ? 1f : 0f, probe && box ? 1f : 0f);
        _bakeSet = true;
    }
}
