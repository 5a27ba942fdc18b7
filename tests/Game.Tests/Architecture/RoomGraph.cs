/*
 * Finds where one room's code depends on another's, by three readings that each fill a set of
 * RoomUse records, so repeats collapse. Uses walks the compiled types by reflection and hands each
 * to a Reader, which decodes the method bodies as well. Imports takes the using directives from
 * the symbol file, and Constants searches the source text of the files that Sources finds there.
 * The readings place types through RoomOf and leave out uses within one room. The symbol file must
 * lie beside the assembly, and Constants also needs the sources at the paths recorded in it.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Text;
using System.Text.RegularExpressions;

namespace Dischetto.Game.Tests.Architecture;

/// <summary>One use of a type of another room: who uses it (type and member) and what is used.</summary>
internal readonly record struct RoomUse(string FromRoom, string FromType, string FromMember, string ToRoom, string ToType, string ToMember)
{
    /// <summary>
    /// An empty ToMember drops the dot too, so a using reads "Ai → Match:
    /// Dischetto.Game.Ai.HardPlanner.(using) uses Dischetto.Game.Match".
    /// </summary>
    public override string ToString() =>
        $"{FromRoom} → {ToRoom}: {FromType}.{FromMember} uses {ToType}{(ToMember.Length > 0 ? "." + ToMember : "")}";
}

/// <summary>
/// The uses between the game's rooms (the namespaces under Dischetto.Game), read from the compiled
/// assembly: base types, interfaces, attributes, fields, signatures, locals and every token the
/// method bodies' code names. A nested type (the compiler's closures and state machines too) counts
/// for the room of its outermost type.
/// </summary>
internal static class RoomGraph
{
    /// <summary>
    /// The closing dot matters: the bare namespace Dischetto.Game does not match, so types directly
    /// in it have no room.
    /// </summary>
    const string Prefix = "Dischetto.Game.";

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a base type's uses
    /// are not charged to its heirs.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit value: a two-byte opcode such as ceq (FE 01) is stored as -511,
    /// which is the form Body builds before it looks one up.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The room of a type of the assembly, or null for a type outside the rooms.</summary>
    public static string? RoomOf(Type type, Assembly assembly)
    {
        // Arrays, by-refs and pointers count as what they hold; Team[][] takes two turns.
        while (type.HasElementType)
            type = type.GetElementType()!;
        // A constructed generic is placed by its definition alone; its arguments are walked
        // separately in Use.
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            type = type.GetGenericTypeDefinition();
        // A type parameter reports the assembly and namespace of the code that declares it, so
        // without this test a plain T would count as a type of that room.
        if (type.IsGenericParameter || type.Assembly != assembly)
            return null;
        return Outermost(type).Namespace is { } ns ? RoomOfNamespace(ns) : null;
    }

    /// <summary>Every use of a type of another room, once per (using member, used type or member).</summary>
    public static List<RoomUse> Uses(Assembly assembly)
    {
        // RoomUse compares by value, so a method that calls the same member ten times leaves one
        // entry.
        var uses = new HashSet<RoomUse>();
        foreach (var type in assembly.GetTypes())
        {
            var room = RoomOf(type, assembly);
            if (room is null)
                continue;
            // Nested types come round here on their own, each with its outermost type as owner, so
            // a closure's uses are reported under the class that holds it.
            var reader = new Reader(assembly, room, Outermost(type), uses);
            reader.Read(type);
        }
        // A hash set promises no order; sorting ordinally by all six fields gives the same list on
        // every run and under every culture.
        return uses.OrderBy(u => u.FromRoom, StringComparer.Ordinal)
            .ThenBy(u => u.ToRoom, StringComparer.Ordinal)
            .ThenBy(u => u.FromType, StringComparer.Ordinal)
            .ThenBy(u => u.FromMember, StringComparer.Ordinal)
            .ThenBy(u => u.ToType, StringComparer.Ordinal)
            .ThenBy(u => u.ToMember, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// The rooms each room names in its using directives, read from the assembly's symbols. A
    /// constant leaves no trace in the code that reads it (the compiler copies its value), but the
    /// using that brought its type in stays on record.
    /// </summary>
    public static List<RoomUse> Imports(Assembly assembly)
    {
        var uses = new HashSet<RoomUse>();
        // With no .pdb beside the assembly this throws, so missing symbols cannot pass for a game
        // without usings.
        using var pdb = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assembly.Location, ".pdb")));
        var reader = pdb.GetMetadataReader();
        var module = assembly.ManifestModule;
        // Import records hang on the scopes of methods, so a type without method bodies shows no
        // usings here. Methods of one file repeat the same usings, and the set folds them
        // together.
        foreach (var handle in reader.LocalScopes)
        {
            var scope = reader.GetLocalScope(handle);
            var method = module.ResolveMethod(MetadataTokens.GetToken(scope.Method));
            if (method?.DeclaringType is not { } type || RoomOf(type, assembly) is not { } room)
                continue;
            var owner = Outermost(type);
            // Import scopes are chained from the inner to the outer, and a using may stand at any
            // level, so the walk goes up until the parent is nil.
            for (var at = scope.ImportScope; !at.IsNil; at = reader.GetImportScope(at).Parent)
            {
                foreach (var import in reader.GetImportScope(at).GetImports())
                {
                    string? to = null, named = null;
                    // Kinds of import other than these four leave "to" null and are dropped below.
                    if (import.Kind is ImportDefinitionKind.ImportNamespace or ImportDefinitionKind.AliasNamespace)
                    {
                        // The symbols hold the namespace as UTF-8 bytes, not as a metadata string.
                        named = Encoding.UTF8.GetString(reader.GetBlobBytes(import.TargetNamespace));
                        to = RoomOfNamespace(named);
                    }
                    else if (import.Kind is ImportDefinitionKind.ImportType or ImportDefinitionKind.AliasType)
                    {
                        // A using static or a type alias points at a type token, so its room comes
                        // from the type itself.
                        var target = module.ResolveType(MetadataTokens.GetToken(import.TargetType));
                        to = RoomOf(target, assembly);
                        named = Name(target);
                    }
                    // Both branches set "named" together with "to", which is why it cannot be null
                    // once "to" has a value.
                    if (to is not null && to != room)
                        uses.Add(new RoomUse(room, owner.FullName ?? owner.Name, "(using)", to, named!, ""));
                }
            }
        }
        return uses.ToList();
    }

    /// <summary>
    /// Where a room's source names another room's constant (Type.NAME), which the compiled code
    /// cannot show. The sources are the ones the assembly's symbols list.
    /// </summary>
    public static List<RoomUse> Constants(Assembly assembly)
    {
        // Keyed by simple name, since that is what source text shows; types of the same name in
        // several rooms share one entry. Enum members are literal fields too, so they are
        // included.
        var constants = assembly.GetTypes()
            .Where(t => RoomOf(t, assembly) is not null)
            .SelectMany(t => t.GetFields(Declared).Where(f => f.IsLiteral && !f.IsPrivate).Select(f => (Type: t, Field: f)))
            .GroupBy(c => c.Type.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        // Holds each simple type name with the rooms that have such a type. A lookup gives an
        // empty sequence for an unknown name, so it can be asked without a check.
        var typeNames = assembly.GetTypes().Where(t => RoomOf(t, assembly) is not null)
            .ToLookup(t => t.Name, t => RoomOf(t, assembly)!, StringComparer.Ordinal);
        var uses = new HashSet<RoomUse>();
        foreach (var (file, room) in Sources(assembly))
        {
            // The dot in the pattern stops at the line's end, so a constant named only in a line
            // comment is not counted and the next line stays.
            var text = Regex.Replace(File.ReadAllText(file), @"//.*", "");
            // The second name is only looked at, not consumed, so each pair in a chain is tried:
            // Match.MatchPhysics.HalfWidth gives Match with MatchPhysics, then MatchPhysics with
            // HalfWidth. The loop variable's type is written in full because plain Match would
            // bind to the namespace Dischetto.Game.Match.
            foreach (System.Text.RegularExpressions.Match m in Regex.Matches(text, @"\b([A-Za-z_][A-Za-z0-9_]*)(?=\.([A-Za-z_][A-Za-z0-9_]*)\b)"))
            {
                // If the file's own room has a type of this name, the text is taken to mean that
                // one and the pair is skipped.
                if (!constants.TryGetValue(m.Groups[1].Value, out var candidates) || typeNames[m.Groups[1].Value].Contains(room))
                    continue;
                foreach (var (type, field) in candidates)
                {
                    var to = RoomOf(type, assembly)!;
                    if (field.Name == m.Groups[2].Value && to != room)
                        uses.Add(new RoomUse(room, Path.GetFileName(file), "(source)", to, Name(type), field.Name));
                }
            }
        }
        return uses.ToList();
    }

    /// <summary>Every source file of the rooms, with its room (the folder under the game's project).</summary>
    public static List<(string File, string Room)> Sources(Assembly assembly)
    {
        using var pdb = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assembly.Location, ".pdb")));
        var reader = pdb.GetMetadataReader();
        // Rooms are known by namespace, so a folder under the project that matches no room, such
        // as obj, is left out below.
        var rooms = assembly.GetTypes().Select(t => RoomOf(t, assembly)).OfType<string>().ToHashSet(StringComparer.Ordinal);
        var files = new List<(string, string)>();
        foreach (var handle in reader.Documents)
        {
            var path = reader.GetString(reader.GetDocument(handle).Name);
            var parts = path.Replace('\\', '/').Split('/');
            // For /work/src/Game/Ai/HardPlanner.cs this finds Game at 3, with src before it, the
            // room Ai at 4 and the file at 5. The last match is taken, so a folder named Game
            // higher up does not mislead.
            var at = Array.LastIndexOf(parts, "Game");
            // The index tests come first because they guard the array reads after them: -1 means
            // no Game folder, and a file lying directly in Game has no part at + 2.
            if (at < 1 || at + 2 >= parts.Length || parts[at - 1] != "src" || !rooms.Contains(parts[at + 1]))
                continue;
            files.Add((path, parts[at + 1]));
        }
        return files;
    }

    static string? RoomOfNamespace(string ns)
    {
        if (!ns.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        var rest = ns[Prefix.Length..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        // Only the first part counts: Dischetto.Game.Match gives Match, and so would
        // Dischetto.Game.Match.Rules.
        return dot < 0 ? rest : rest[..dot];
    }

    static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer)
            type = outer;
        return type;
    }

    /// <summary>
    /// Names a nested type by its outermost type, matching how RoomOf places it.
    /// </summary>
    static string Name(Type type)
    {
        while (type.HasElementType)
            type = type.GetElementType()!;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            type = type.GetGenericTypeDefinition();
        return Outermost(type).FullName ?? type.Name;
    }

    /// <summary>
    /// Reads one type and adds its uses to the shared set. Room and owner stay fixed while "member"
    /// moves along with the walk; Use stamps its current value on each entry, so it must be set
    /// before the calls that belong to it.
    /// </summary>
    sealed class Reader(Assembly assembly, string room, Type owner, HashSet<RoomUse> uses)
    {
        readonly string ownerName = owner.FullName ?? owner.Name;
        string member = "";

        public void Read(Type type)
        {
            // the compiler's nested types name no member of the owner a person wrote; the owner's
            // member name in theirs ("<Start>d__4") says where they came from
            member = type == owner ? "(type)" : type.Name;
            // Interfaces have no base type.
            if (type.BaseType is { } baseType)
                Use(baseType);
            // This list includes interfaces inherited from base types, so those are charged to
            // this type as well.
            foreach (var i in type.GetInterfaces())
                Use(i);
            Attributes(type.CustomAttributes);
            foreach (var field in type.GetFields(Declared))
            {
                member = field.Name;
                Use(field.FieldType);
                Attributes(field.CustomAttributes);
            }
            // The accessors are read again as methods below, but attributes on the property itself
            // are found only here.
            foreach (var property in type.GetProperties(Declared))
            {
                member = property.Name;
                Use(property.PropertyType);
                Attributes(property.CustomAttributes);
            }
            foreach (var e in type.GetEvents(Declared))
            {
                member = e.Name;
                if (e.EventHandlerType is { } handler)
                    Use(handler);
            }
            // GetMethods leaves constructors out, so they are joined on; the Static flag brings in
            // the static constructor, where static field initialisers run.
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                // For a nested type the name becomes something like "<dragGK>d__4.MoveNext", which
                // keeps the written method's name searchable.
                member = type == owner ? method.Name : type.Name + "." + method.Name;
                Attributes(method.CustomAttributes);
                if (method is MethodInfo info)
                    Use(info.ReturnType);
                foreach (var parameter in method.GetParameters())
                {
                    Use(parameter.ParameterType);
                    Attributes(parameter.CustomAttributes);
                }
                // Constraints appear neither in the parameters nor necessarily in the body, so
                // they are read separately.
                if (method.IsGenericMethodDefinition)
                {
                    foreach (var argument in method.GetGenericArguments())
                        foreach (var constraint in argument.GetGenericParameterConstraints())
                            Use(constraint);
                }
                Body(type, method);
            }
        }

        void Body(Type type, MethodBase method)
        {
            // Abstract and extern methods have no body.
            var body = method.GetMethodBody();
            if (body is null)
                return;
            foreach (var local in body.LocalVariables)
                Use(local.LocalType);
            foreach (var clause in body.ExceptionHandlingClauses)
            {
                // CatchType throws for finally, fault and filter clauses, so only typed catches
                // may be asked.
                if (clause.Flags == ExceptionHandlingClauseOptions.Clause)
                    Use(clause.CatchType!);
            }
            var il = body.GetILAsByteArray();
            if (il is null)
                return;
            // Tokens inside generic code may refer to T, and the module can resolve those only
            // with the arguments of the surrounding type and method.
            var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            var module = method.Module;
            var at = 0;
            // Each turn must leave "at" on the next opcode; one wrong operand size would make
            // operand bytes be read as instructions from there on.
            while (at < il.Length)
            {
                short value = il[at++];
                // FE announces a two-byte opcode: FE followed by 01 becomes 0xFE01.
                if (value == 0xFE)
                    value = (short)(0xFE00 | il[at++]);
                var op = OpCodesByValue[value];
                switch (op.OperandType)
                {
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineType:
                    case OperandType.InlineTok:
                        Token(module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs));
                        at += 4;
                        break;
                    case OperandType.InlineSwitch:
                        // A switch holds a count and then that many four-byte targets: three
                        // targets take 4 + 12 = 16 bytes.
                        at += 4 + (4 * BitConverter.ToInt32(il, at));
                        break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR:
                        at += 8;
                        break;
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar:
                        at += 1;
                        break;
                    case OperandType.InlineVar:
                        at += 2;
                        break;
                    // What remains is four bytes wide: long branches, int and float constants,
                    // strings and call-site signatures. The last two are tokens too, but they name
                    // no member.
                    default:
                        at += 4;
                        break;
                }
            }
        }

        void Token(MemberInfo? used)
        {
            switch (used)
            {
                case Type t:
                    Use(t);
                    break;
                case FieldInfo f:
                    // The field's own type is counted besides its declarer, since the code also
                    // handles a value of that type.
                    Use(f.DeclaringType!, f.Name);
                    Use(f.FieldType);
                    break;
                case MethodBase m:
                    Use(m.DeclaringType!, m.Name);
                    if (m is MethodInfo info)
                    {
                        Use(info.ReturnType);
                        // In a call such as Find<T>() the type argument may appear in neither the
                        // declaring type nor the signature.
                        if (info.IsGenericMethod)
                        {
                            foreach (var argument in info.GetGenericArguments())
                                Use(argument);
                        }
                    }
                    foreach (var parameter in m.GetParameters())
                        Use(parameter.ParameterType);
                    break;
            }
        }

        void Attributes(IEnumerable<CustomAttributeData> attributes)
        {
            foreach (var attribute in attributes)
            {
                Use(attribute.AttributeType);
                foreach (var argument in attribute.ConstructorArguments.Concat(attribute.NamedArguments.Select(n => n.TypedValue)))
                {
                    // A typeof argument is a use of the type it names, just as code would be.
                    if (argument.Value is Type t)
                        Use(t);
                }
            }
        }

        void Use(Type type, string usedMember = "")
        {
            while (type.HasElementType)
                type = type.GetElementType()!;
            if (type.IsGenericType && !type.IsGenericTypeDefinition)
            {
                // Done before the room test, because List<> itself lies outside the assembly and
                // would end the method there; the recursion reaches the innermost type of a
                // List<List<Team>>.
                foreach (var argument in type.GetGenericArguments())
                    Use(argument);
            }
            var to = RoomOf(type, assembly);
            if (to is null || to == room)
                return;
            uses.Add(new RoomUse(room, ownerName, member, to, Name(type), usedMember));
        }
    }
}
