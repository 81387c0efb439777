/*
 * Turns the bytes of a tree file into a BehaviorTree for one workspace. Parse checks the root
 * object and its agent type, reads the starting variables, then lets a single Parser build the
 * main tree and after it the event handlers. That Parser's slot counter and bound-call object run
 * on across them, so main tree and handlers get separate ranges in one slot array per agent. Names
 * are looked up and constants converted here, at load, so running a tree does neither again for
 * them.
 */
using Zorv.Platform;
using System.Globalization;
using System.Text.Json;

namespace Zorv.BehaviorTree;

/// <summary>
/// Reads a tree file: JSON text in UTF-8 (comments and trailing commas allowed).
/// <code>
/// tree     := { "agentType": "CEntityController",
///               "vars":   { "name": initial value, ... },        (optional; [] makes a list)
///               "root":   node,
///               "events": [ { "event": "Event_Die", "reset": false, "node": node }, ... ] }  (optional)
/// node     := { "type": "sequence" | "selector", "children": [ node, ... ] }
///           | { "type": "action", "call": "Method", "args": [ operand, ... ] }
///           | { "type": "condition", "left": operand, "op": "==" | "!=" | ">" | ">=" | "&lt;" | "&lt;=", "right": operand }
///           | { "type": "assign", "var": "name", "value": operand }
///           | { "type": "not" | "succeed" | "fail", "child": node }
///           | { "type": "wait", "ms": operand }            (the workspace's millisecond clock)
///           | { "type": "waitFrames", "frames": operand }  (the workspace's frame counter)
/// operand  := number | true | false | "text" | "$variable" | "Enum.Value" | { "call": "Method", "args": [ ... ] }
/// </code>
/// An event handler runs its node once when the event is raised, after the event's parameter
/// (if it has one) was written into the agent variable named after the declared parameter;
/// "reset" true then puts the main tree back to its start. Every method, event and enumeration
/// must be registered and listed in the meta file; method arguments must match the parameters
/// in number and convert to their types.
/// </summary>
public static class TreeParser
{
    /// <summary>
    /// JsonDocument rejects both comments and trailing commas by default.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The agent type has to be resolved first, because method names and events are looked up on
    /// it.
    /// </summary>
    internal static BehaviorTree Parse(Workspace ws, string name, byte[] bytes)
    {
        using var doc = JsonText.Parse(bytes, s_options);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new TreeFormatException("the tree is not an object");
        string agentType = Text(root, "agentType");
        var type = ws.FindAgentType(agentType);
        // A type must be both registered in the workspace and listed in the meta data; failing
        // either gives the same message.
        if (type == null || !ws.MetaHasAgent(agentType))
            throw new TreeFormatException("unknown agent type '" + agentType + "'");

        var p = new Parser(ws, type);
        var vars = new List<(string, object?)>();
        if (root.TryGetProperty("vars", out var vs))
        {
            if (vs.ValueKind != JsonValueKind.Object) throw new TreeFormatException("\"vars\" is not an object");
            // Literals have no target type here, so 5 is kept as a long and 0.5 as a double.
            // Arrays are handled apart because Literal refuses them.
            foreach (var v in vs.EnumerateObject())
                vars.Add((v.Name, v.Value.ValueKind == JsonValueKind.Array ? new List<object?>() : p.Literal(v.Value)));
        }
        // Built before the handlers, so the main tree's slot range starts at 0 and theirs follow
        // it.
        Node main = p.Node(Member(root, "root"));
        var events = new Dictionary<string, BehaviorTree.EventHandler>(StringComparer.Ordinal);
        if (root.TryGetProperty("events", out var es))
        {
            foreach (var e in Items(es, "events"))
            {
                string evt = Text(e, "event");
                if (type.FindEvent(evt) == null || !ws.MetaAllowsEvent(agentType, evt))
                    throw new TreeFormatException("unknown event '" + evt + "'");
                // Text has already proved that the entry is an object, which TryGetProperty needs.
                // Only a literal true switches the reset on; a missing or different value counts
                // as false.
                bool reset = e.TryGetProperty("reset", out var r) && r.ValueKind == JsonValueKind.True;
                // A later entry for the same event replaces the earlier one, while the slots taken
                // by the earlier node stay counted.
                events[evt] = new BehaviorTree.EventHandler(p.Node(Member(e, "node")), reset);
            }
        }
        // The slot count is read only now that all nodes exist, since it sizes the array of each
        // TreeTask.
        return new BehaviorTree(name, agentType, main, p.SlotCount, vars, events, p.Calls);
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws an InvalidOperationException on
    /// anything but an object; this way the caller gets a format error naming the member.
    /// </summary>
    private static JsonElement Member(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v))
            throw new TreeFormatException("missing \"" + name + "\"");
        return v;
    }

    private static JsonElement.ArrayEnumerator Items(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new TreeFormatException("\"" + name + "\" is not a list");

    private static string Text(JsonElement e, string name)
    {
        var v = Member(e, name);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new TreeFormatException("\"" + name + "\" is not a text");
    }

    private sealed class Parser
    {
        private readonly Workspace m_ws;
        private readonly AgentType m_type;
        /// <summary>
        /// Node calls now open, which is the nesting level. It is not restored when a node throws,
        /// as the exception ends the whole parse.
        /// </summary>
        private int m_depth;
        /// <summary>
        /// The next free slot index, and at the end the size of the slot array.
        /// </summary>
        public int SlotCount;
        // The tree's bound calls.
        public readonly TreeCalls Calls = new();

        public Parser(Workspace ws, AgentType type)
        {
            m_ws = ws;
            m_type = type;
        }

        /// <summary>
        /// Builds a node and its subtree, whose slots are those handed out between entry and
        /// return. A sequence holding a wait and an action, started at 0, takes slot 0 itself; the
        /// wait takes 1 and 2 and the action none. The ranges are then [0, 3), [1, 3) and the empty
        /// [3, 3).
        /// </summary>
        public Node Node(JsonElement e)
        {
            // A path of 64 nodes passes and the 65th throws, which bounds the recursion here and
            // later in Exec.
            if (++m_depth > 64) throw new TreeFormatException("the tree is nested too deeply");
            int start = SlotCount;
            string kind = Text(e, "type");
            Node n;
            switch (kind)
            {
                case "sequence":
                case "selector":
                {
                    // Holds the index of the running child. It is taken before the children are
                    // built, so it comes first in the node's range.
                    int slot = SlotCount++;
                    var children = new List<Node>();
                    foreach (var c in Items(Member(e, "children"), "children")) children.Add(Node(c));
                    if (kind == "sequence") n = new SequenceNode { Children = children.ToArray(), Slot = slot };
                    else n = new SelectorNode { Children = children.ToArray(), Slot = slot };
                    break;
                }
                case "action":
                {
                    var call = Call(e);
                    // BindNode gives a directly calling node only when the arguments are all
                    // constants and the method has a binder; otherwise the generic node evaluates
                    // the call.
                    n = call.BindNode() ?? new ActionNode { Call = call };
                    // Ties the bound node to this tree's calls and records its agent class, so
                    // that Fit tests that class too. Left out, the node would keep the Unbound
                    // object and cast the agent on each run.
                    if (n is ICallNode c) Calls.Add(c);
                    break;
                }
                case "condition":
                    // Neither side has a target type, so constants keep their literal form and
                    // Values bridges a long and a double when comparing. An enumeration constant
                    // must be written in full, as "Enum.Value", to be read as one.
                    n = new ConditionNode { Left = Operand(Member(e, "left"), null), Right = Operand(Member(e, "right"), null), Op = Op(Text(e, "op")) };
                    break;
                case "assign":
                    n = new AssignNode { Variable = Text(e, "var"), Value = Operand(Member(e, "value"), null) };
                    break;
                // The decorators keep no state, so their slot range is the same as their child's.
                case "not":
                    n = new DecoratorNode { Kind = DecoratorKind.Not, Child = Node(Member(e, "child")) };
                    break;
                case "succeed":
                    n = new DecoratorNode { Kind = DecoratorKind.Succeed, Child = Node(Member(e, "child")) };
                    break;
                case "fail":
                    n = new DecoratorNode { Kind = DecoratorKind.Fail, Child = Node(Member(e, "child")) };
                    break;
                case "wait":
                case "waitFrames":
                {
                    // Two neighbouring slots: the start mark and the span, which WaitNode reads at
                    // Slot and Slot + 1.
                    int slot = SlotCount;
                    SlotCount += 2;
                    // A constant span becomes a long at load, so 1500.7 is stored as 1500.
                    var span = Operand(Member(e, kind == "wait" ? "ms" : "frames"), typeof(long));
                    n = new WaitNode { Span = span, ByFrames = kind == "waitFrames", Slot = slot };
                    break;
                }
                default:
                    throw new TreeFormatException("unknown node type '" + kind + "'");
            }
            // Set after the children are built, so that the range covers their slots and ResetAll
            // clears the whole subtree.
            n.SlotStart = start;
            n.SlotEnd = SlotCount;
            m_depth--;
            return n;
        }

        private static CompareOp Op(string op) => op switch
        {
            "==" => CompareOp.Equal,
            "!=" => CompareOp.NotEqual,
            ">" => CompareOp.Greater,
            ">=" => CompareOp.GreaterEqual,
            "<" => CompareOp.Less,
            "<=" => CompareOp.LessEqual,
            _ => throw new TreeFormatException("unknown comparison '" + op + "'"),
        };

        /// <summary>
        /// Serves action nodes and call operands alike, as both carry "call" and "args".
        /// </summary>
        private CallOperand Call(JsonElement e)
        {
            string name = Text(e, "call");
            var method = m_type.FindMethod(name);
            if (method == null || !m_ws.MetaAllowsMethod(m_type.Name, name))
                throw new TreeFormatException("unknown method '" + name + "'");
            var args = new List<Operand>();
            // The count so far is the index of the next parameter. Surplus arguments are read
            // without a type, so that the count check below reports them instead of an index
            // failing here.
            if (e.TryGetProperty("args", out var a))
                foreach (var x in Items(a, "args")) args.Add(Operand(x, method.ParameterTypes.Count > args.Count ? method.ParameterTypes[args.Count] : null));
            // Leaving out "args" counts as zero arguments, which suits only a method without
            // parameters.
            if (args.Count != method.ParameterTypes.Count)
                throw new TreeFormatException("method '" + name + "' takes " + method.ParameterTypes.Count + " arguments, not " + args.Count);
            return new CallOperand(method, args.ToArray());
        }

        /// <summary>An operand; a constant is converted to <paramref name="type"/> when one is given.</summary>
        private Operand Operand(JsonElement e, Type? type)
        {
            // The result of a nested call has no conversion at load; CallOperand converts it on
            // each evaluation when it is an argument.
            if (e.ValueKind == JsonValueKind.Object) return Call(e);
            if (e.ValueKind == JsonValueKind.String)
            {
                string s = e.GetString()!;
                // "$hp" reads the variable hp, while a lone "$" stays plain text.
                if (s.Length > 1 && s[0] == '$') return new VariableOperand(s[1..]);
            }
            object? value = Literal(e, type);
            if (type != null)
            {
                try
                {
                    value = Values.Coerce(value, type);
                }
                catch (ArgumentException x)
                {
                    // Coerce reports a failed conversion as an ArgumentException; it is rethrown
                    // so that the loader sees a format error.
                    throw new TreeFormatException(x.Message);
                }
            }
            return new ConstOperand(value);
        }

        /// <summary>
        /// Gives a bool, long, double, string, enumeration value or null. The type matters only for
        /// text, where it lets an enumeration value be written without its prefix.
        /// </summary>
        public object? Literal(JsonElement e, Type? type = null)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                case JsonValueKind.Null: return null;
                case JsonValueKind.Number:
                    // 3 gives a long; 2.5, 3.0 and whole numbers beyond 64 bits give a double.
                    if (e.TryGetInt64(out long l)) return l;
                    return e.GetDouble();
                case JsonValueKind.String:
                {
                    string s = e.GetString()!;
                    int dot = s.IndexOf('.');
                    // The first dot splits the text, and a leading dot does not count. When the
                    // part before it is no known enumeration, the text goes on to the checks
                    // below.
                    if (dot > 0)
                    {
                        var en = m_ws.FindEnum(s[..dot]);
                        if (en != null)
                        {
                            if (!m_ws.MetaAllowsEnum(s[..dot])) throw new TreeFormatException("enumeration '" + s[..dot] + "' is not in the meta file");
                            if (!en.Values.TryGetValue(s[(dot + 1)..], out int v)) throw new TreeFormatException("unknown value '" + s + "'");
                            // Boxed as the enumeration itself, so Coerce passes it unchanged to a
                            // parameter of that type.
                            return Enum.ToObject(en.Type, v);
                        }
                    }
                    // A bare value name is accepted where an enumeration is expected. An unknown
                    // name must fail here, because Coerce cannot turn text into a number.
                    if (type != null && type.IsEnum)
                    {
                        var en = m_ws.FindEnum(type);
                        if (en != null && en.Values.TryGetValue(s, out int v)) return Enum.ToObject(type, v);
                        throw new TreeFormatException("unknown value '" + s + "' of " + type.Name);
                    }
                    return s;
                }
                default:
                    throw new TreeFormatException("unexpected " + e.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture));
            }
        }
    }
}
