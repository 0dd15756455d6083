using Mono.Cecil;
using Mono.Cecil.Cil;

// Writes a copy of the physics library whose steps make no garbage, with every result the same to the bit:
// - its distance proxies reuse one vertex array per shape instead of making a new one each time. The
//   library makes two proxies for every pair of shapes it tests in a step (a sensor's overlap test and the
//   continuous-collision pass), so without this every step that has a contact leaves garbage behind. The
//   proxy copies the shape's vertices into the array exactly as before;
// - its continuous-collision pass reuses one two-element array per world for the bodies of an impact.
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
    const string WorldTypeName = "nkast.Aether.Physics2D.Dynamics.World";
    const string BodyTypeName = "nkast.Aether.Physics2D.Dynamics.Body";
    const int ChainShapeType = 3;

    public static string Apply(string input, string output)
    {
        using var module = ModuleDefinition.ReadModule(input, new ReaderParameters { ReadingMode = ReadingMode.Immediate });
        var name = module.Assembly.Name;
        if (name.Name != LibraryName || name.Version != LibraryVersion)
            throw new PatchRefusedException($"it is {name.Name} {name.Version}, the patch is for {LibraryName} {LibraryVersion}");

        var shape = Type(module, ShapeTypeName);
        var proxy = Type(module, ProxyTypeName);
        var vector = Type(module, VectorTypeName);
        var world = Type(module, WorldTypeName);
        var body = Type(module, BodyTypeName);
        if (shape.Fields.Any(f => f.Name == "_distanceProxyVertices"))
            throw new PatchRefusedException("it is patched already");

        // Every distance proxy of a shape fills the shape's one array (made in five places: circle,
        // polygon, chain, edge and none). A chain's proxies, one per edge, each keep their own as before.
        var proxyCtor = Method(proxy, m => m.IsConstructor && !m.IsStatic && m.Parameters.Count == 2
            && m.Parameters[0].ParameterType.FullName == ShapeTypeName && m.Parameters[1].ParameterType.MetadataType == MetadataType.Int32,
            "DistanceProxy(Shape, int)");
        var getShapeType = Method(shape, m => m.Name == "get_ShapeType", "Shape.ShapeType");
        var vertices = AddReusedArray(module, shape, vector, "_distanceProxyVertices", "DistanceProxyVertices",
            freshWhen: (il, fresh) =>
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Callvirt, getShapeType);
                il.Emit(OpCodes.Ldc_I4, ChainShapeType);
                il.Emit(OpCodes.Beq, fresh);
            });
        ReplaceArrays(proxyCtor, vector, expected: 5, owner: OpCodes.Ldarg_1, vertices);

        // The continuous-collision pass walks the two bodies of each impact from a two-element array: one per world.
        var solveToi = Method(world, m => m.Name == "SolveTOI", "World.SolveTOI");
        var pair = AddReusedArray(module, world, body, "_impactBodies", "ImpactBodies", freshWhen: null);
        ReplaceArrays(solveToi, body, expected: 1, owner: OpCodes.Ldarg_0, pair);
        // Made with the world, not at its first impact: a world starts over at every scene load.
        MakeInConstructors(world, world.Fields.Single(f => f.Name == "_impactBodies"), body, length: 2);

        // Written beside the target and moved over it, so a build that reads it never sees half a file.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        string partial = $"{output}.{Environment.ProcessId}.partial";
        module.Write(partial);
        File.Move(partial, output, overwrite: true);
        return $"PhysicsPatch: {output}: distance proxies reuse their shape's vertex array, impacts their world's pair of bodies";
    }

    static TypeDefinition Type(ModuleDefinition module, string name) =>
        module.GetType(name) ?? throw new PatchRefusedException($"no type {name}");

    static MethodDefinition Method(TypeDefinition type, Func<MethodDefinition, bool> match, string what) =>
        type.Methods.SingleOrDefault(match) ?? throw new PatchRefusedException($"no {what}");

    // Every constructor of the type that calls the base one (not another of its own) makes the array first.
    static void MakeInConstructors(TypeDefinition owner, FieldDefinition field, TypeDefinition element, int length)
    {
        var made = 0;
        foreach (var ctor in owner.Methods.Where(m => m.IsConstructor && !m.IsStatic))
        {
            var callsOwn = ctor.Body.Instructions.Any(i => i.OpCode == OpCodes.Call && i.Operand is MethodReference m
                && m.Name == ".ctor" && m.DeclaringType.FullName == owner.FullName);
            if (callsOwn) continue;
            var il = ctor.Body.GetILProcessor();
            var first = ctor.Body.Instructions[0];
            il.InsertBefore(first, il.Create(OpCodes.Ldarg_0));
            il.InsertBefore(first, il.Create(OpCodes.Ldc_I4, length));
            il.InsertBefore(first, il.Create(OpCodes.Newarr, element));
            il.InsertBefore(first, il.Create(OpCodes.Stfld, field));
            made++;
        }
        if (made == 0) throw new PatchRefusedException($"{owner.Name} has no constructor of its own to make {field.Name} in");
    }

    // Each `newarr T` of the method (the length on the stack) becomes `<owner>; call reuse(length, owner)`.
    static void ReplaceArrays(MethodDefinition method, TypeDefinition element, int expected, OpCode owner, MethodDefinition reuse)
    {
        var made = method.Body.Instructions
            .Where(i => i.OpCode == OpCodes.Newarr && i.Operand is TypeReference t && t.FullName == element.FullName)
            .ToList();
        if (made.Count != expected)
            throw new PatchRefusedException($"{method.DeclaringType.Name}.{method.Name} makes {made.Count} arrays of {element.Name}, the patch expects {expected}");
        var il = method.Body.GetILProcessor();
        foreach (var make in made)
        {
            il.InsertBefore(make, il.Create(owner));
            make.OpCode = OpCodes.Call;
            make.Operand = reuse;
        }
    }

    // static T[] <name>(int count, Owner owner)
    // {
    //     <freshWhen: return new T[count];>
    //     var kept = owner.<field>;
    //     if (kept is null || kept.Length != count) owner.<field> = kept = new T[count];
    //     return kept;
    // }
    static MethodDefinition AddReusedArray(ModuleDefinition module, TypeDefinition owner, TypeDefinition element, string fieldName, string methodName,
        Action<ILProcessor, Instruction>? freshWhen)
    {
        var arrayType = new ArrayType(element);
        var field = new FieldDefinition(fieldName, FieldAttributes.Private | FieldAttributes.NotSerialized, arrayType);
        owner.Fields.Add(field);

        var method = new MethodDefinition(methodName, MethodAttributes.Assembly | MethodAttributes.Static | MethodAttributes.HideBySig, arrayType);
        method.Parameters.Add(new ParameterDefinition("count", ParameterAttributes.None, module.TypeSystem.Int32));
        method.Parameters.Add(new ParameterDefinition("owner", ParameterAttributes.None, owner));
        method.Body.Variables.Add(new VariableDefinition(arrayType));
        method.Body.InitLocals = true;

        var il = method.Body.GetILProcessor();
        var fresh = il.Create(OpCodes.Ldarg_0);
        var store = il.Create(OpCodes.Ldarg_0);
        freshWhen?.Invoke(il, fresh);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldfld, field);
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
        il.Emit(OpCodes.Newarr, element);
        il.Emit(OpCodes.Stloc_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldloc_0);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ldloc_0);
        il.Emit(OpCodes.Ret);
        il.Append(fresh);
        il.Emit(OpCodes.Newarr, element);
        il.Emit(OpCodes.Ret);
        owner.Methods.Add(method);
        return method;
    }
}
