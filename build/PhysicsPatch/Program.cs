using Mono.Cecil;
using Mono.Cecil.Cil;

// Writes a copy of the physics library whose distance proxies reuse one vertex array per shape instead
// of making a new one each time. The library makes two proxies for every pair of shapes it tests in a
// step (a sensor's overlap test and the continuous-collision pass), so without this every step that has
// a contact leaves garbage behind. The proxy copies the shape's vertices into the array exactly as
// before, so every result of the library stays the same to the bit.
//
//   PhysicsPatch IN OUT     IN is the package's Aether.Physics2D.dll, OUT the patched copy.
//
// A library that is not the version this patch was written for is refused, and nothing is written.

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: PhysicsPatch IN OUT");
    return 2;
}

try
{
    var result = PhysicsLibraryPatch.Apply(args[0], args[1]);
    Console.WriteLine(result);
    return 0;
}
catch (PatchRefusedException e)
{
    Console.Error.WriteLine($"PhysicsPatch: {args[0]} left as it is: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
{
    Console.Error.WriteLine($"PhysicsPatch: {e.Message}");
    return 1;
}

sealed class PatchRefusedException(string message) : Exception(message);

static class PhysicsLibraryPatch
{
    const string LibraryName = "Aether.Physics2D";
    static readonly Version LibraryVersion = new(2, 2, 0, 0);
    const string ShapeTypeName = "nkast.Aether.Physics2D.Collision.Shapes.Shape";
    const string ProxyTypeName = "nkast.Aether.Physics2D.Collision.DistanceProxy";
    const string VectorTypeName = "nkast.Aether.Physics2D.Common.Vector2";
    const string BufferFieldName = "_distanceProxyVertices";
    const string BufferMethodName = "DistanceProxyVertices";
    const int ChainShapeType = 3;
    // The proxy's constructor makes its array in five places: circle, polygon, chain, edge, and none.
    const int ArraysMadeByProxy = 5;

    public static string Apply(string input, string output)
    {
        using var module = ModuleDefinition.ReadModule(input, new ReaderParameters { ReadingMode = ReadingMode.Immediate });
        var name = module.Assembly.Name;
        if (name.Name != LibraryName || name.Version != LibraryVersion)
            throw new PatchRefusedException($"it is {name.Name} {name.Version}, the patch is for {LibraryName} {LibraryVersion}");

        var shape = module.GetType(ShapeTypeName) ?? throw new PatchRefusedException($"no type {ShapeTypeName}");
        var proxy = module.GetType(ProxyTypeName) ?? throw new PatchRefusedException($"no type {ProxyTypeName}");
        var vector = module.GetType(VectorTypeName) ?? throw new PatchRefusedException($"no type {VectorTypeName}");
        if (shape.Fields.Any(f => f.Name == BufferFieldName))
            throw new PatchRefusedException("it is patched already");

        var ctor = proxy.Methods.SingleOrDefault(m => m.IsConstructor && !m.IsStatic && m.Parameters.Count == 2
            && m.Parameters[0].ParameterType.FullName == ShapeTypeName && m.Parameters[1].ParameterType.MetadataType == MetadataType.Int32)
            ?? throw new PatchRefusedException("no DistanceProxy(Shape, int) constructor");
        var arrays = ctor.Body.Instructions
            .Where(i => i.OpCode == OpCodes.Newarr && i.Operand is TypeReference t && t.FullName == VectorTypeName)
            .ToList();
        if (arrays.Count != ArraysMadeByProxy)
            throw new PatchRefusedException($"the proxy makes {arrays.Count} arrays, the patch expects {ArraysMadeByProxy}");

        var buffer = AddBufferField(shape, vector);
        var reuse = AddBufferMethod(module, shape, vector, buffer);

        // newarr Vector2 (count on the stack)  →  ldarg.1 (the shape); call Shape.DistanceProxyVertices(count, shape)
        var il = ctor.Body.GetILProcessor();
        foreach (var make in arrays)
        {
            il.InsertBefore(make, il.Create(OpCodes.Ldarg_1));
            make.OpCode = OpCodes.Call;
            make.Operand = reuse;
        }

        // Written beside the target and moved over it, so a build that reads it never sees half a file.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        string partial = $"{output}.{Environment.ProcessId}.partial";
        module.Write(partial);
        File.Move(partial, output, overwrite: true);
        return $"PhysicsPatch: {output}: distance proxies reuse their shape's vertex array ({arrays.Count} places)";
    }

    static FieldDefinition AddBufferField(TypeDefinition shape, TypeDefinition vector)
    {
        var field = new FieldDefinition(BufferFieldName, FieldAttributes.Private | FieldAttributes.NotSerialized, new ArrayType(vector));
        shape.Fields.Add(field);
        return field;
    }

    // static Vector2[] DistanceProxyVertices(int count, Shape shape)
    // {
    //     if (shape.ShapeType == ShapeType.Chain) return new Vector2[count];   // one per child edge, as before
    //     var kept = shape._distanceProxyVertices;
    //     if (kept is null || kept.Length != count) shape._distanceProxyVertices = kept = new Vector2[count];
    //     return kept;
    // }
    static MethodDefinition AddBufferMethod(ModuleDefinition module, TypeDefinition shape, TypeDefinition vector, FieldDefinition buffer)
    {
        var arrayType = new ArrayType(vector);
        var method = new MethodDefinition(BufferMethodName, MethodAttributes.Assembly | MethodAttributes.Static | MethodAttributes.HideBySig, arrayType);
        method.Parameters.Add(new ParameterDefinition("count", ParameterAttributes.None, module.TypeSystem.Int32));
        method.Parameters.Add(new ParameterDefinition("shape", ParameterAttributes.None, shape));
        method.Body.Variables.Add(new VariableDefinition(arrayType));
        method.Body.InitLocals = true;
        var getShapeType = shape.Methods.Single(m => m.Name == "get_ShapeType");

        var il = method.Body.GetILProcessor();
        var fresh = il.Create(OpCodes.Ldarg_0);
        var store = il.Create(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Callvirt, getShapeType);
        il.Emit(OpCodes.Ldc_I4, ChainShapeType);
        il.Emit(OpCodes.Beq, fresh);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldfld, buffer);
        il.Emit(OpCodes.Stloc_0);
        il.Emit(OpCodes.Ldloc_0);
        il.Emit(OpCodes.Brfalse, store);
        il.Emit(OpCodes.Ldloc_0);
        il.Emit(OpCodes.Ldlen);
        il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Bne_Un, store);
        il.Emit(OpCodes.Ldloc_0);
        il.Emit(OpCodes.Ret);
        il.Append(store);
        il.Emit(OpCodes.Newarr, vector);
        il.Emit(OpCodes.Stloc_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldloc_0);
        il.Emit(OpCodes.Stfld, buffer);
        il.Emit(OpCodes.Ldloc_0);
        il.Emit(OpCodes.Ret);
        il.Append(fresh);
        il.Emit(OpCodes.Newarr, vector);
        il.Emit(OpCodes.Ret);
        shape.Methods.Add(method);
        return method;
    }
}
