using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaBindingGenerator;

/// <summary>
/// Writes the access code of the scripts' interface from the export list (the static class
/// LuaExportConfig): for every listed type, every public type of the program's own assemblies and
/// every struct or own generic type their members use, one registration with a function per
/// member; for every listed or own delegate type, a factory turning a Lua function into it. The
/// binding exports from these at run time without reflection or compiling anything.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaAccessGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var config = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax c && c.Identifier.ValueText == "LuaExportConfig",
                static (ctx, _) => (ClassDeclarationSyntax)ctx.Node)
            .Collect();
        context.RegisterSourceOutput(context.CompilationProvider.Combine(config), static (spc, pair) =>
        {
            if (pair.Right.IsDefaultOrEmpty)
                return;
            var writer = new AccessWriter(pair.Left, pair.Right[0]);
            spc.AddSource("LuaExportConfigAccess.g.cs", writer.Write());
        });
    }
}

internal sealed class AccessWriter
{
    private static readonly SymbolDisplayFormat s_fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    private readonly Compilation m_compilation;
    private readonly ClassDeclarationSyntax m_config;
    private readonly List<ITypeSymbol> m_types = new();
    private readonly HashSet<ITypeSymbol> m_typeSet = new(SymbolEqualityComparer.Default);
    private readonly HashSet<ITypeSymbol> m_valueViews = new(SymbolEqualityComparer.Default);
    private readonly List<INamedTypeSymbol> m_delegates = new();
    private readonly HashSet<ITypeSymbol> m_delegateSet = new(SymbolEqualityComparer.Default);
    private readonly HashSet<ITypeSymbol> m_valueTypes = new(SymbolEqualityComparer.Default);
    private readonly HashSet<ITypeSymbol> m_collections = new(SymbolEqualityComparer.Default);
    private readonly HashSet<ITypeSymbol> m_conversions = new(SymbolEqualityComparer.Default);
    private readonly List<string[]> m_blackList = new();
    private readonly HashSet<IAssemblySymbol> m_own = new(SymbolEqualityComparer.Default);

    public AccessWriter(Compilation compilation, ClassDeclarationSyntax config)
    {
        m_compilation = compilation;
        m_config = config;
    }

    // ---- the lists ----

    private IEnumerable<ITypeSymbol> TypesOf(string field)
    {
        SemanticModel model = m_compilation.GetSemanticModel(m_config.SyntaxTree);
        foreach (VariableDeclaratorSyntax v in m_config.DescendantNodes().OfType<VariableDeclaratorSyntax>())
        {
            if (v.Identifier.ValueText != field || v.Initializer is null)
                continue;
            foreach (TypeOfExpressionSyntax t in v.Initializer.DescendantNodes().OfType<TypeOfExpressionSyntax>())
            {
                if (model.GetTypeInfo(t.Type).Type is ITypeSymbol s && s.TypeKind != TypeKind.Error)
                    yield return s;
            }
        }
    }

    private void ReadBlackList()
    {
        foreach (VariableDeclaratorSyntax v in m_config.DescendantNodes().OfType<VariableDeclaratorSyntax>())
        {
            if (v.Identifier.ValueText != "BlackList" || v.Initializer is null)
                continue;
            foreach (CollectionExpressionSyntax entry in v.Initializer.Value.DescendantNodes().OfType<CollectionExpressionSyntax>())
            {
                string[] texts = entry.Elements.OfType<ExpressionElementSyntax>()
                    .Select(e => e.Expression is LiteralExpressionSyntax l && l.IsKind(SyntaxKind.StringLiteralExpression) ? l.Token.ValueText : null)
                    .ToArray();
                if (texts.Length >= 2 && texts.All(t => t != null))
                    m_blackList.Add(texts);
            }
        }
    }

    private static bool IsOwnName(string name) =>
        !(name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
          || name == "mscorlib" || name == "netstandard" || name == "KeraLua" || name == "Raylib-cs" || name.StartsWith("xunit", StringComparison.Ordinal));

    private void FindOwnAssemblies()
    {
        m_own.Add(m_compilation.Assembly);
        foreach (MetadataReference r in m_compilation.References)
        {
            if (m_compilation.GetAssemblyOrModuleSymbol(r) is IAssemblySymbol a && IsOwnName(a.Name))
                m_own.Add(a);
        }
    }

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (INamedTypeSymbol t in ns.GetTypeMembers())
        {
            foreach (INamedTypeSymbol n in WithNested(t))
                yield return n;
        }
        foreach (INamespaceSymbol child in ns.GetNamespaceMembers())
        {
            foreach (INamedTypeSymbol t in AllTypes(child))
                yield return t;
        }
    }

    private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol t)
    {
        yield return t;
        foreach (INamedTypeSymbol n in t.GetTypeMembers())
        {
            foreach (INamedTypeSymbol m in WithNested(n))
                yield return m;
        }
    }

    // ---- what can be written ----

    private static bool IsPublic(ITypeSymbol t)
    {
        switch (t)
        {
            case IArrayTypeSymbol a:
                return a.Rank == 1 && IsPublic(a.ElementType);
            case INamedTypeSymbol n:
                for (INamedTypeSymbol c = n; c != null; c = c.ContainingType)
                {
                    if (c.DeclaredAccessibility != Accessibility.Public)
                        return false;
                }
                return n.TypeArguments.All(IsPublic);
            default:
                return false;
        }
    }

    private static bool IsSupported(ITypeSymbol t)
        => t.TypeKind != TypeKind.Pointer && t.TypeKind != TypeKind.FunctionPointer && !t.IsRefLikeType && t.TypeKind != TypeKind.Dynamic
           && !ContainsTypeParameter(t) && IsPublic(t) && t.SpecialType != SpecialType.System_TypedReference;

    private static bool ContainsTypeParameter(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol a => ContainsTypeParameter(a.ElementType),
        INamedTypeSymbol n => n.TypeArguments.Any(ContainsTypeParameter),
        _ => false,
    };

    private static bool IsUsable(ISymbol m)
    {
        if (m.DeclaredAccessibility != Accessibility.Public || !m.CanBeReferencedByName && m is not IMethodSymbol { MethodKind: MethodKind.Constructor })
            return false;
        foreach (AttributeData a in m.GetAttributes())
        {
            string name = a.AttributeClass?.ToDisplayString();
            if (name == "System.ObsoleteAttribute" && a.ConstructorArguments.Length >= 2 && a.ConstructorArguments[1].Value is true)
                return false;
            if (name == "System.Diagnostics.CodeAnalysis.ExperimentalAttribute")
                return false;
        }
        return true;
    }

    private bool IsBlack(ITypeSymbol t, ISymbol m)
    {
        string typeName = FullName(t);
        string declName = m.ContainingType is null ? null : FullName(m.ContainingType);
        foreach (string[] e in m_blackList)
        {
            if (e[1] != m.MetadataName && !(m is IMethodSymbol { MethodKind: MethodKind.Constructor } && e[1] == ".ctor"))
                continue;
            if (e[0] != typeName && e[0] != declName)
                continue;
            if (e.Length == 2)
                return true;
            if (m is IMethodSymbol ms && ms.Parameters.Length == e.Length - 2
                && ms.Parameters.Select((p, i) => FullName(p.Type) == e[i + 2]).All(b => b))
                return true;
        }
        return false;
    }

    /// <summary>The run time's full name of a type (nested types with '+').</summary>
    private static string FullName(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a)
            return FullName(a.ElementType) + "[]";
        var parts = new List<string>();
        ISymbol s = t;
        while (s is INamedTypeSymbol n)
        {
            parts.Insert(0, n.MetadataName);
            s = n.ContainingType;
            if (s != null)
                parts.Insert(0, "+");
        }
        string ns = t.ContainingNamespace is { IsGlobalNamespace: false } x ? x.ToDisplayString() + "." : "";
        return ns + string.Concat(parts);
    }

    private static bool IsCallable(IMethodSymbol m)
    {
        if (m.IsGenericMethod || m.IsVararg || m.ReturnsByRef || m.ReturnsByRefReadonly || !IsUsable(m))
            return false;
        if (!m.ReturnsVoid && !IsSupported(m.ReturnType))
            return false;
        foreach (IParameterSymbol p in m.Parameters)
        {
            if (!IsSupported(p.Type) || p.IsParamsCollection && p.Type is not IArrayTypeSymbol)
                return false;
        }
        return true;
    }

    /// <summary>An out parameter takes nothing from Lua; its value comes back as an extra result, as a ref parameter's does.</summary>
    private static bool TakesFromLua(IParameterSymbol p) => p.RefKind != RefKind.Out;

    private static bool GivesBack(IParameterSymbol p) => p.RefKind is RefKind.Out or RefKind.Ref;

    private static bool IsTableTarget(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a)
            return a.Rank == 1;
        if (t is not INamedTypeSymbol { IsGenericType: true } n)
            return false;
        string g = n.ConstructedFrom.ToDisplayString();
        return g is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IList<T>" or "System.Collections.Generic.IReadOnlyList<T>"
            or "System.Collections.Generic.ICollection<T>" or "System.Collections.Generic.IReadOnlyCollection<T>" or "System.Collections.Generic.IEnumerable<T>"
            or "System.Collections.Generic.Dictionary<TKey, TValue>" or "System.Collections.Generic.IDictionary<TKey, TValue>"
            or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>";
    }

    private static bool IsDelegate(ITypeSymbol t) => t.TypeKind == TypeKind.Delegate;

    private static string Fq(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(s_fq);

    private static string Name(ISymbol m) => SyntaxFacts.GetKeywordKind(m.Name) != SyntaxKind.None || SyntaxFacts.GetContextualKeywordKind(m.Name) != SyntaxKind.None ? "@" + m.Name : m.Name;

    private static string Str(string s) => SymbolDisplay.FormatLiteral(s, true);

    // ---- the set of types ----

    private void AddType(ITypeSymbol t, bool bValueView = false, bool bListed = false)
    {
        if (t is INamedTypeSymbol { IsUnboundGenericType: true } || ContainsTypeParameter(t) || !IsPublic(t) || t.IsRefLikeType
            || t.TypeKind == TypeKind.Delegate && !bListed || t is IArrayTypeSymbol || t.TypeKind == TypeKind.Error || IsHidden(t))
            return;
        if (m_typeSet.Add(t))
        {
            m_types.Add(t);
            if (bValueView)
                m_valueViews.Add(t);
        }
    }

    /// <summary>The Lua host's own machinery (marked LuaHidden, on the type, an outer type or a base class) gets no access.</summary>
    private static bool IsHidden(ITypeSymbol t)
    {
        for (ITypeSymbol c = t; c != null; c = c.BaseType)
        {
            for (ITypeSymbol o = c; o != null; o = o.ContainingType)
            {
                if (o.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Zorv.Script.LuaHiddenAttribute"))
                    return true;
            }
        }
        return false;
    }

    private void AddDelegate(ITypeSymbol t)
    {
        if (t is INamedTypeSymbol n && IsDelegate(n) && IsPublic(n) && !ContainsTypeParameter(n) && m_delegateSet.Add(n))
            m_delegates.Add(n);
    }

    private bool IsOwn(ITypeSymbol t) => t.ContainingAssembly != null && m_own.Contains(t.ContainingAssembly);

    /// <summary>A type a member uses: own types, structs and collections get access code too.</summary>
    private void Uses(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a)
        {
            m_collections.Add(t);
            Uses(a.ElementType);
            return;
        }
        if (t is not INamedTypeSymbol n || !IsPublic(n) || ContainsTypeParameter(n))
            return;
        if (IsDelegate(n))
        {
            if (IsOwn(n))
                AddDelegate(n);
            return;
        }
        AddCollection(n);
        foreach (ITypeSymbol arg in n.TypeArguments)
            Uses(arg);
        if (IsOwn(n))
            AddType(n);
        else if (n.IsValueType && n.TypeKind == TypeKind.Struct && n.SpecialType == SpecialType.None && !n.IsRefLikeType
                 && n.ConstructedFrom.SpecialType != SpecialType.System_Nullable_T)
            AddType(n, bValueView: true);
    }

    private void AddCollection(ITypeSymbol t)
    {
        if (ViewOf(t) != null)
            m_collections.Add(t);
    }

    public string Write()
    {
        FindOwnAssemblies();
        ReadBlackList();
        foreach (ITypeSymbol t in TypesOf("GCOptimize"))
        {
            if (t.IsUnmanagedType && t.TypeKind == TypeKind.Struct)
                m_valueTypes.Add(t);
        }
        foreach (string list in new[] { "LuaCallCSharp", "AlsoCallCSharp", "GCOptimize" })
        {
            foreach (ITypeSymbol t in TypesOf(list))
                AddType(t, bListed: true);
        }
        foreach (string list in new[] { "CSharpCallLua", "AlsoCSharpCallLua" })
        {
            foreach (ITypeSymbol t in TypesOf(list))
                AddDelegate(t);
        }
        foreach (IAssemblySymbol a in m_own)
        {
            foreach (INamedTypeSymbol t in AllTypes(a.GlobalNamespace))
            {
                if (!IsPublic(t) || t.IsGenericType || t.Name.StartsWith("<", StringComparison.Ordinal))
                    continue;
                if (IsDelegate(t))
                    AddDelegate(t);
                else
                    AddType(t);
            }
        }

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine("using Zorv.Script;");
        sb.AppendLine();
        sb.AppendLine("/// <summary>The scripts' access code, written from the export list when the program was compiled.</summary>");
        sb.AppendLine("public static partial class LuaExportConfigAccess");
        sb.AppendLine("{");
        var calls = new List<string>();
        // Writing a type's members can add the types they use: walk the list as it grows.
        var bodies = new List<string>();
        int iType = 0, iDelegate = 0;
        while (iType < m_types.Count || iDelegate < m_delegates.Count)
        {
            for (; iType < m_types.Count; iType++)
            {
                string method = "T" + iType.ToString(CultureInfo.InvariantCulture);
                AddCollection(m_types[iType]);
                bodies.Add(WriteType(m_types[iType], method));
                calls.Add(method);
            }
            for (; iDelegate < m_delegates.Count; iDelegate++)
            {
                string method = "D" + iDelegate.ToString(CultureInfo.InvariantCulture);
                bodies.Add(WriteDelegate(m_delegates[iDelegate], method));
                calls.Add(method);
            }
        }
        foreach (string body in bodies)
            sb.Append(body);

        sb.AppendLine("    /// <summary>Hands every type's and delegate type's access code to the binding.</summary>");
        sb.AppendLine("    public static void Register(LuaBinding b)");
        sb.AppendLine("    {");
        foreach (ITypeSymbol v in m_valueTypes)
            sb.AppendLine($"        b.AddValueType<{Fq(v)}>();");
        foreach (ITypeSymbol c in m_collections)
        {
            string view = ViewOf(c);
            if (view != null)
                sb.AppendLine($"        LuaCollectionView.Register(typeof({Fq(c)}), {view});");
        }
        foreach (ITypeSymbol c in m_conversions)
        {
            string conv = ConversionOf(c);
            if (conv != null)
                sb.AppendLine($"        LuaTableConversion.Register(typeof({Fq(c)}), {conv});");
        }
        foreach (string call in calls)
            sb.AppendLine($"        {call}(b);");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine($"    /// <summary>How many types and delegate types have access code.</summary>");
        sb.AppendLine($"    public const int TypeCount = {m_types.Count};");
        sb.AppendLine($"    public const int DelegateCount = {m_delegates.Count};");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static string ViewOf(ITypeSymbol t)
    {
        INamedTypeSymbol list = null;
        IEnumerable<INamedTypeSymbol> ifaces = t is INamedTypeSymbol { TypeKind: TypeKind.Interface } n ? new[] { n }.Concat(n.AllInterfaces) : t.AllInterfaces;
        foreach (INamedTypeSymbol i in ifaces)
        {
            if (!i.IsGenericType)
                continue;
            string g = i.ConstructedFrom.ToDisplayString();
            if (g == "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>")
                return $"new MapView<{Fq(i.TypeArguments[0])}, {Fq(i.TypeArguments[1])}>()";
            if (g == "System.Collections.Generic.IReadOnlyList<T>")
                list = i;
        }
        return list is null ? null : $"new ListView<{Fq(list.TypeArguments[0])}>()";
    }

    private static string ConversionOf(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a)
            return $"new ArrayConversion<{Fq(a.ElementType)}>()";
        var n = (INamedTypeSymbol)t;
        return n.TypeArguments.Length == 1 ? $"new ListConversion<{Fq(n.TypeArguments[0])}>()"
            : n.TypeArguments[0].IsValueType || n.TypeArguments[0].IsReferenceType ? $"new DictionaryConversion<{Fq(n.TypeArguments[0])}, {Fq(n.TypeArguments[1])}>()" : null;
    }

    // ---- reading and pushing values ----

    private string Read(ITypeSymbol t, string idx)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"LuaMarshal.ToBoolean(L, {idx})";
            case SpecialType.System_SByte: return $"LuaMarshal.ToSByte(L, {idx})";
            case SpecialType.System_Byte: return $"LuaMarshal.ToByte(L, {idx})";
            case SpecialType.System_Int16: return $"LuaMarshal.ToInt16(L, {idx})";
            case SpecialType.System_UInt16: return $"LuaMarshal.ToUInt16(L, {idx})";
            case SpecialType.System_Int32: return $"LuaMarshal.ToInt32(L, {idx})";
            case SpecialType.System_UInt32: return $"LuaMarshal.ToUInt32(L, {idx})";
            case SpecialType.System_Int64: return $"LuaMarshal.ToInt64(L, {idx})";
            case SpecialType.System_UInt64: return $"LuaMarshal.ToUInt64(L, {idx})";
            case SpecialType.System_Single: return $"LuaMarshal.ToSingle(L, {idx})";
            case SpecialType.System_Double: return $"LuaMarshal.ToDouble(L, {idx})";
            case SpecialType.System_Char: return $"LuaMarshal.ToChar(L, {idx})";
            case SpecialType.System_String: return $"LuaMarshal.ToStringValue(L, {idx})";
            case SpecialType.System_Object: return $"b.ToObject(L, {idx})";
        }
        if (t.TypeKind == TypeKind.Enum)
            return $"(({Fq(t)})LuaMarshal.ToInt64(L, {idx}))";
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte })
            return $"LuaMarshal.ToBytes(L, {idx})";
        if (m_valueTypes.Contains(t))
            return $"b.ToValue<{Fq(t)}>(L, {idx})";
        string name = FullName(t);
        if (name == "Zorv.Script.LuaCallback")
            return $"b.ToCallback(L, {idx})";
        if (name == "System.Collections.IEnumerator")
            return $"b.ToEnumeratorArg(L, {idx})";
        if (IsDelegate(t))
        {
            Uses(t);
            return $"(({Fq(t)})b.ToDelegate(L, {idx}, typeof({Fq(t)})))";
        }
        if (IsTableTarget(t))
        {
            m_conversions.Add(t);
            Uses(t);
            return $"(({Fq(t)})b.Read(L, {idx}, typeof({Fq(t)})))";
        }
        Uses(t);
        return $"(({Fq(t)})b.ToInstance(L, {idx}, typeof({Fq(t)})))";
    }

    private string Push(ITypeSymbol t, string v)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Char:
            case SpecialType.System_String:
                return $"LuaMarshal.Push(L, {v})";
        }
        if (t.TypeKind == TypeKind.Enum)
            return $"LuaMarshal.Push(L, unchecked((long){v}))";
        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte })
            return $"LuaMarshal.Push(L, {v})";
        if (m_valueTypes.Contains(t))
            return $"b.PushValue<{Fq(t)}>(L, {v})";
        Uses(t);
        return $"b.PushAny(L, {v})";
    }

    private static string DefaultOf(IParameterSymbol p)
    {
        string type = Fq(p.Type);
        object v = p.ExplicitDefaultValue;
        if (v is null)
            return $"default({type})";
        if (p.Type.TypeKind == TypeKind.Enum)
            return $"(({type})({SymbolDisplay.FormatPrimitive(v, false, false)}))";
        switch (v)
        {
            case bool b: return b ? "true" : "false";
            case string s: return Str(s);
            case char c: return SymbolDisplay.FormatLiteral(c, true);
            case double d when double.IsNaN(d) || double.IsInfinity(d): return $"(({type})BitConverter.Int64BitsToDouble({BitConverter.DoubleToInt64Bits(d)}L))";
            case float f when float.IsNaN(f) || float.IsInfinity(f): return $"(({type})BitConverter.Int64BitsToDouble({BitConverter.DoubleToInt64Bits(f)}L))";
            case float f: return $"(({type}){f.ToString("R", CultureInfo.InvariantCulture)}f)";
            case double d: return $"(({type}){d.ToString("R", CultureInfo.InvariantCulture)}d)";
            case decimal m: return $"(({type}){m.ToString(CultureInfo.InvariantCulture)}m)";
            default: return $"(({type})({SymbolDisplay.FormatPrimitive(v, false, false)}))";
        }
    }

    /// <summary>
    /// One overload called as callee(arguments): the arguments Lua gives start at iFirst (out
    /// parameters take none); the result, then every out and ref parameter's value, go back.
    /// </summary>
    private string Overload(IMethodSymbol m, string callee, int iFirst)
    {
        var args = new List<string>();
        var locals = new StringBuilder();
        var pushes = new StringBuilder();
        int iLua = iFirst, nResults = m.MethodKind == MethodKind.Constructor || !m.ReturnsVoid ? 1 : 0;
        for (int k = 0; k < m.Parameters.Length; k++)
        {
            IParameterSymbol p = m.Parameters[k];
            string idx = iLua.ToString(CultureInfo.InvariantCulture);
            if (!GivesBack(p))
            {
                string read = Read(p.Type, idx);
                args.Add(p.HasExplicitDefaultValue ? $"(LuaNative.lua_gettop(L) >= {idx} ? {read} : {DefaultOf(p)})" : read);
                iLua++;
                continue;
            }
            string local = "a" + k.ToString(CultureInfo.InvariantCulture);
            locals.Append(p.RefKind == RefKind.Out ? $"{Fq(p.Type)} {local}; " : $"var {local} = {Read(p.Type, idx)}; ");
            args.Add((p.RefKind == RefKind.Out ? "out " : "ref ") + local);
            pushes.Append(Push(p.Type, local)).Append("; ");
            nResults++;
            if (TakesFromLua(p))
                iLua++;
        }
        string call = $"{callee}({string.Join(", ", args)})";
        string first = m.MethodKind == MethodKind.Constructor ? Push(m.ContainingType, call) + "; "
            : m.ReturnsVoid ? call + "; "
            : pushes.Length == 0 ? Push(m.ReturnType, call) + "; "
            : $"var r = {call}; {Push(m.ReturnType, "r")}; ";
        string body = $"{{ {locals}{first}{pushes}return {nResults.ToString(CultureInfo.InvariantCulture)}; }}";
        IEnumerable<IParameterSymbol> given = m.Parameters.Where(TakesFromLua);
        string types = string.Join(", ", given.Select(p => $"typeof({Fq(p.Type)})"));
        int required = given.Count(p => !p.HasExplicitDefaultValue);
        string results = nResults > 1 ? $", {nResults.ToString(CultureInfo.InvariantCulture)}" : "";
        return $"new LuaOverload(L => {body}, new global::System.Type[] {{ {types} }}, {required}{results})";
    }

    /// <summary>The object a member is used on, as the member's own type (a derived type may hide the name).</summary>
    private string Self(ITypeSymbol t, ISymbol member = null)
    {
        if (m_valueTypes.Contains(t))
            return $"b.ToValue<{Fq(t)}>(L, 1)";
        ITypeSymbol owner = member?.ContainingType ?? t;
        return $"(({Fq(owner)})b.ToSelf(L))";
    }

    // ---- one type ----

    private static bool Overrides(IMethodSymbol m, IMethodSymbol other)
    {
        for (IMethodSymbol o = m.OverriddenMethod; o != null; o = o.OverriddenMethod)
        {
            if (SymbolEqualityComparer.Default.Equals(o.OriginalDefinition, other.OriginalDefinition))
                return true;
        }
        return false;
    }

    private static string Signature(IMethodSymbol m) => m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.Type.ToDisplayString())) + ")";

    /// <summary>
    /// Members of t and its base classes (interfaces: their own), most derived first, hidden and
    /// overridden ones once. The walk stops at a base class with access code of its own: the binding
    /// adds that base's members at run time, so each member is written once, by its nearest such class.
    /// </summary>
    private IEnumerable<ISymbol> MembersOf(ITypeSymbol t, bool bStatic)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (ITypeSymbol c = t; c != null; c = t.TypeKind == TypeKind.Interface ? null : c.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(c, t) && HasOwnAccess(c))
                yield break;
            foreach (ISymbol m in c.GetMembers())
            {
                if (m.IsStatic != bStatic || m.IsImplicitlyDeclared && m is not IMethodSymbol { MethodKind: MethodKind.Constructor })
                    continue;
                if (bStatic && m.IsAbstract || bStatic && m.IsVirtual)
                    continue;
                string key = m is IMethodSymbol ms ? "m:" + Signature(ms) : "p:" + m.Name;
                if (!seen.Add(key))
                    continue;
                yield return m;
            }
        }
    }

    /// <summary>Whether a base class gets access code of its own (own classes do, and listed ones).</summary>
    private bool HasOwnAccess(ITypeSymbol c)
    {
        if (IsOwn(c))
            AddType(c);
        return m_typeSet.Contains(c) && !m_valueViews.Contains(c);
    }

    private string WriteType(ITypeSymbol t, string method)
    {
        bool bView = m_valueViews.Contains(t);
        string fq = Fq(t);
        var sb = new StringBuilder();
        sb.AppendLine($"    private static void {method}(LuaBinding b)");
        sb.AppendLine("    {");
        sb.AppendLine($"        var g = new LuaGeneratedType(typeof({fq})) {{ IsValueView = {(bView ? "true" : "false")} }};");
        bool bStaticClass = t.IsStatic;
        bool bStruct = t.IsValueType;

        if (t.TypeKind == TypeKind.Enum)
        {
            foreach (IFieldSymbol f in t.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.DeclaredAccessibility == Accessibility.Public))
                sb.AppendLine($"        g.EnumValues.Add(({Str(f.Name)}, unchecked((long){fq}.{Name(f)})));");
        }
        else
        {
            // Instance members.
            if (!bStaticClass)
            {
                var methods = new Dictionary<string, List<string>>(StringComparer.Ordinal);
                foreach (ISymbol m in MembersOf(t, bStatic: false))
                {
                    if (IsBlack(t, m) || !IsUsable(m))
                        continue;
                    switch (m)
                    {
                        case IMethodSymbol ms when ms.MethodKind == MethodKind.Ordinary && !bView && IsCallable(ms):
                            if (ms.ContainingType.SpecialType == SpecialType.System_Object && ms.Name is "GetType" or "MemberwiseClone" or "Finalize")
                                break;
                            Add(methods, ms.Name, Overload(ms, $"{Self(t, ms)}.{Name(ms)}", 2));
                            break;
                        case IPropertySymbol p when !p.IsIndexer && IsSupported(p.Type) && !p.ReturnsByRef && !p.ReturnsByRefReadonly:
                            if (p.GetMethod is { DeclaredAccessibility: Accessibility.Public })
                                sb.AppendLine($"        g.Getters.Add(({Str(p.Name)}, L => {{ {Push(p.Type, $"{Self(t, p)}.{Name(p)}")}; return 1; }}));");
                            if (!bView && !bStruct && p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false })
                                sb.AppendLine($"        g.Setters.Add(({Str(p.Name)}, L => {{ {Self(t, p)}.{Name(p)} = {Read(p.Type, "2")}; return 0; }}));");
                            break;
                        case IFieldSymbol f when !f.IsConst && !f.IsFixedSizeBuffer && IsSupported(f.Type):
                            sb.AppendLine($"        g.Getters.Add(({Str(f.Name)}, L => {{ {Push(f.Type, $"{Self(t, f)}.{Name(f)}")}; return 1; }}));");
                            if (!bView && !bStruct && !f.IsReadOnly)
                                sb.AppendLine($"        g.Setters.Add(({Str(f.Name)}, L => {{ {Self(t, f)}.{Name(f)} = {Read(f.Type, "2")}; return 0; }}));");
                            break;
                        case IEventSymbol e when !bView && IsSupported(e.Type) && e.AddMethod is { DeclaredAccessibility: Accessibility.Public } && e.RemoveMethod is { DeclaredAccessibility: Accessibility.Public }:
                            AddDelegate(e.Type);
                            sb.AppendLine($"        g.Events.Add(new LuaEventAccess({Str(e.Name)}, typeof({Fq(e.Type)}), (o, d) => (({Fq(e.ContainingType)})o).{Name(e)} += ({Fq(e.Type)})d, (o, d) => (({Fq(e.ContainingType)})o).{Name(e)} -= ({Fq(e.Type)})d));");
                            break;
                    }
                }
                foreach (KeyValuePair<string, List<string>> kv in methods)
                    sb.AppendLine($"        g.Methods.Add(({Str(kv.Key)}, new LuaOverload[] {{ {string.Join(", ", kv.Value)} }}));");
            }

            // Static members and constructors.
            if (!bView)
            {
                var statics = new Dictionary<string, List<string>>(StringComparer.Ordinal);
                var extensions = new Dictionary<string, (ITypeSymbol Target, List<string> Overloads)>(StringComparer.Ordinal);
                foreach (ISymbol m in MembersOf(t, bStatic: true))
                {
                    if (IsBlack(t, m) || !IsUsable(m))
                        continue;
                    switch (m)
                    {
                        case IMethodSymbol ms when ms.MethodKind == MethodKind.Ordinary && IsCallable(ms):
                            Add(statics, ms.Name, Overload(ms, $"{Fq(ms.ContainingType)}.{Name(ms)}", 1));
                            if (ms.IsExtensionMethod && bStaticClass && ms.Parameters.Length > 0)
                            {
                                if (!extensions.TryGetValue(ms.Name, out var ext))
                                    extensions[ms.Name] = ext = (ms.Parameters[0].Type, new List<string>());
                                if (SymbolEqualityComparer.Default.Equals(ext.Target, ms.Parameters[0].Type))
                                    ext.Overloads.Add(Overload(ms, $"{Fq(ms.ContainingType)}.{Name(ms)}", 1));
                            }
                            break;
                        case IPropertySymbol p when !p.IsIndexer && IsSupported(p.Type) && !p.ReturnsByRef && !p.ReturnsByRefReadonly:
                            if (p.GetMethod is { DeclaredAccessibility: Accessibility.Public })
                                sb.AppendLine($"        g.StaticGetters.Add(({Str(p.Name)}, L => {{ {Push(p.Type, $"{Fq(p.ContainingType)}.{Name(p)}")}; return 1; }}));");
                            if (p.SetMethod is { DeclaredAccessibility: Accessibility.Public })
                                sb.AppendLine($"        g.StaticSetters.Add(({Str(p.Name)}, L => {{ {Fq(p.ContainingType)}.{Name(p)} = {Read(p.Type, "1")}; return 0; }}));");
                            break;
                        case IFieldSymbol f when f.IsConst:
                            sb.AppendLine($"        g.Constants.Add(({Str(f.Name)}, (object){Fq(f.ContainingType)}.{Name(f)}));");
                            break;
                        case IFieldSymbol f when !f.IsFixedSizeBuffer && IsSupported(f.Type):
                            sb.AppendLine($"        g.StaticGetters.Add(({Str(f.Name)}, L => {{ {Push(f.Type, $"{Fq(f.ContainingType)}.{Name(f)}")}; return 1; }}));");
                            if (!f.IsReadOnly)
                                sb.AppendLine($"        g.StaticSetters.Add(({Str(f.Name)}, L => {{ {Fq(f.ContainingType)}.{Name(f)} = {Read(f.Type, "1")}; return 0; }}));");
                            break;
                        case IEventSymbol e when IsSupported(e.Type) && e.AddMethod is { DeclaredAccessibility: Accessibility.Public } && e.RemoveMethod is { DeclaredAccessibility: Accessibility.Public }:
                            AddDelegate(e.Type);
                            sb.AppendLine($"        g.StaticEvents.Add(new LuaEventAccess({Str(e.Name)}, typeof({Fq(e.Type)}), (o, d) => {Fq(e.ContainingType)}.{Name(e)} += ({Fq(e.Type)})d, (o, d) => {Fq(e.ContainingType)}.{Name(e)} -= ({Fq(e.Type)})d));");
                            break;
                    }
                }
                foreach (KeyValuePair<string, List<string>> kv in statics)
                    sb.AppendLine($"        g.StaticMethods.Add(({Str(kv.Key)}, new LuaOverload[] {{ {string.Join(", ", kv.Value)} }}));");
                foreach (KeyValuePair<string, (ITypeSymbol Target, List<string> Overloads)> kv in extensions)
                    sb.AppendLine($"        g.Extensions.Add(({Str(kv.Key)}, typeof({Fq(kv.Value.Target)}), new LuaOverload[] {{ {string.Join(", ", kv.Value.Overloads)} }}));");

                if (t is INamedTypeSymbol n && !n.IsAbstract && !bStaticClass && n.TypeKind is TypeKind.Class or TypeKind.Struct)
                {
                    bool bRequired = n.GetMembers().Any(m => m is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true });
                    bool bParameterless = false;
                    foreach (IMethodSymbol c in n.InstanceConstructors)
                    {
                        if (!IsCallable(c) || IsBlack(t, c))
                            continue;
                        if (bRequired && !c.GetAttributes().Any(a => a.AttributeClass?.Name == "SetsRequiredMembersAttribute"))
                            continue;
                        if (c.Parameters.Length == 0)
                            bParameterless = true;
                        sb.AppendLine($"        g.Constructors.Add({Overload(c, $"new {fq}", 2)});");
                    }
                    if (bStruct && !bParameterless && !bRequired)
                        sb.AppendLine($"        g.Constructors.Add(new LuaOverload(L => {{ {Push(t, $"new {fq}()")}; return 1; }}, global::System.Type.EmptyTypes, 0));");
                }
            }
        }
        sb.AppendLine("        b.AddGenerated(g);");
        sb.AppendLine("    }");
        sb.AppendLine();
        return sb.ToString();
    }

    private static void Add(Dictionary<string, List<string>> d, string name, string overload)
    {
        if (!d.TryGetValue(name, out List<string> list))
            d[name] = list = new List<string>();
        list.Add(overload);
    }

    // ---- one delegate type ----

    /// <summary>A class type whose every value pushes as an object's userdata, as LuaBinding.PushesAsReference tells it.</summary>
    private bool PushesAsReference(ITypeSymbol t)
    {
        if (t.TypeKind is not (TypeKind.Class or TypeKind.Delegate) || t.SpecialType is SpecialType.System_Object or SpecialType.System_String
            or SpecialType.System_Array or SpecialType.System_ValueType or SpecialType.System_Enum
            || FullName(t) == "Zorv.Script.LuaCallback")
            return false;
        Uses(t);
        return true;
    }

    private string WriteDelegate(INamedTypeSymbol d, string method)
    {
        IMethodSymbol invoke = d.DelegateInvokeMethod;
        var sb = new StringBuilder();
        if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None || !IsSupported(p.Type))
            || !invoke.ReturnsVoid && (!IsSupported(invoke.ReturnType) || invoke.ReturnsByRef || invoke.ReturnsByRefReadonly))
        {
            // The binding says why when a script hands a function for it.
            sb.AppendLine($"    private static void {method}(LuaBinding b) {{ }}");
            return sb.ToString();
        }
        string fq = Fq(d);
        int n = invoke.Parameters.Length;
        string ps = string.Join(", ", invoke.Parameters.Select((p, i) => $"{Fq(p.Type)} p{i}"));
        var body = new StringBuilder();
        // With object arguments the calls keep the binding's userdata cache below the handler.
        string objects = invoke.Parameters.Any(p => PushesAsReference(p.Type)) ? "WithObjects" : "";
        body.Append($"var L = inv.Begin{objects}({n}, out int h); ");
        for (int i = 0; i < n; i++)
        {
            ITypeSymbol t = invoke.Parameters[i].Type;
            string v = "p" + i.ToString(CultureInfo.InvariantCulture);
            body.Append(PushesAsReference(t) ? $"inv.PushObject(h, {v})" : Push(t, v)).Append("; ");
        }
        if (invoke.ReturnsVoid)
        {
            body.Append($"inv.Call{objects}(h, {n}, 0);");
        }
        else
        {
            ITypeSymbol r = invoke.ReturnType;
            string read = r.SpecialType is SpecialType.System_Single or SpecialType.System_Double
                ? $"({Fq(r)})LuaNative.ToNumber(L, -1)"
                : Read(r, "-1");
            // The result and the handler go whether the result reads or not. A number or a truth
            // reads whatever the value is; another read may throw, and the drop after it is kept
            // out of the try, where its native call compiles in.
            if (r.SpecialType is SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Boolean)
                body.Append($"inv.Call{objects}(h, {n}, 1); {Fq(r)} result = {read}; inv.End{objects}(h); return result;");
            else
                body.Append($"inv.Call{objects}(h, {n}, 1); {Fq(r)} result; try {{ result = {read}; }} catch {{ inv.End{objects}(h); throw; }} inv.End{objects}(h); return result;");
        }
        sb.AppendLine($"    private static void {method}(LuaBinding b)");
        sb.AppendLine($"        => b.AddDelegateFactory(typeof({fq}), cb => {{ var inv = new LuaBinding.DelegateInvoker(b, cb); return new {fq}(({ps}) => {{ {body} }}); }});");
        sb.AppendLine();
        return sb.ToString();
    }
}
