/*
 * Turns an animator controller into indented JSON text and builds one back from such text. Write
 * collects states, transitions and bool parameters into arrays and joins them under one root
 * object at the end. Read fills a new controller in dependency order: states come before
 * transitions, because a transition's target is looked up among the states already added. Neither
 * method keeps anything between calls. Parse and shape errors in Read end in a null result with a
 * message, so a half-filled controller does not reach the caller.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kivo.Platform;

namespace Kivo.Content;

/// <summary>An animator controller as a JSON document, clips inline: { "name", "defaultState", "bools": [...],
/// "states": [ { "name", "speed", "clip": { "loop", "length", "curves": [ { "path", "property", "keys":
/// [[time, value, inTangent, outTangent], …] } ] } } ], "transitions": [ { "from", "to", "conditions":
/// [ { "parameter", "value" } ], "hasExitTime", "exitTime" } ] }.</summary>
public static class ControllerDocument
{
    /// <summary>
    /// The keys written here must match the ones Read looks up: a key renamed on one side only
    /// falls back to Read's default or makes the load fail.
    /// </summary>
    public static string Write(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var states = new JsonArray();
        foreach (var s in controller.States)
        {
            var state = new JsonObject { ["name"] = s.Name, ["speed"] = s.Speed };
            // A state without a clip gets no "clip" entry at all, and Read gives such a state a
            // null clip again.
            if (s.Clip is { } clip)
            {
                var curves = new JsonArray();
                foreach (var b in clip.Curves)
                {
                    var keys = new JsonArray();
                    foreach (var k in b.Curve.Keys) keys.Add(new JsonArray(k.Time, k.Value, k.InTangent, k.OutTangent));
                    // The property goes out as its enum name and Read parses it with exact case,
                    // so renaming an AnimatedProperty member makes existing documents unreadable.
                    curves.Add(new JsonObject { ["path"] = b.Path, ["property"] = b.Property.ToString(), ["keys"] = keys });
                }
                // "length" holds LengthOverride, not a length measured from the keys; Read puts it
                // back into the same property, or 0 when it is absent.
                state["clip"] = new JsonObject { ["name"] = clip.Name, ["loop"] = clip.Loop, ["length"] = clip.LengthOverride, ["curves"] = curves };
            }
            states.Add(state);
        }
        var transitions = new JsonArray();
        foreach (var t in controller.Transitions)
        {
            var conditions = new JsonArray();
            foreach (var c in t.Conditions) conditions.Add(new JsonObject { ["parameter"] = c.Parameter, ["value"] = c.Value });
            transitions.Add(new JsonObject { ["from"] = t.From, ["to"] = t.To, ["conditions"] = conditions, ["hasExitTime"] = t.HasExitTime, ["exitTime"] = t.ExitTime });
        }
        var bools = new JsonArray();
        foreach (var b in controller.BoolParameters) bools.Add(b);
        var doc = new JsonObject
        {
            ["name"] = controller.Name,
            ["defaultState"] = controller.DefaultState,
            ["bools"] = bools,
            ["states"] = states,
            ["transitions"] = transitions,
        };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a controller; null with a reason when the document is not one.</summary>
    public static AnimatorController? Read(string json, string document, out string? error)
    {
        error = null;
        try
        {
            // Catches valid JSON of another shape, such as [] or {"name": "A"}. An empty "states"
            // array passes and gives a controller without states.
            if (JsonNode.Parse(json) is not JsonObject o || o["states"] is not JsonArray states)
            {
                error = $"{document} lists no states";
                return null;
            }
            var c = new AnimatorController((string?)o["name"] ?? Path.GetFileNameWithoutExtension(document))
            {
                DefaultState = (string?)o["defaultState"] ?? "",
            };
            if (o["bools"] is JsonArray bools) foreach (var b in bools) c.BoolParameters.Add(b!.GetValue<string>());
            foreach (var node in states)
            {
                var s = (JsonObject)node!;
                AnimationClip? clip = null;
                if (s["clip"] is JsonObject co)
                {
                    clip = new AnimationClip((string?)co["name"] ?? "Clip")
                    {
                        Loop = (bool?)co["loop"] ?? false,
                        LengthOverride = (float?)co["length"] ?? 0f,
                    };
                    if (co["curves"] is JsonArray curves)
                        foreach (var cn in curves)
                        {
                            var cv = (JsonObject)cn!;
                            // A missing property becomes "", which Enum.Parse rejects, so the
                            // whole document is refused instead of the one curve being skipped.
                            var property = Enum.Parse<AnimatedProperty>((string?)cv["property"] ?? "", ignoreCase: false);
                            var curve = new AnimationCurve();
                            foreach (var kn in (JsonArray)cv["keys"]!)
                            {
                                var k = (JsonArray)kn!;
                                // Tangents are optional: [0.5, 2] gives time 0.5, value 2 and both
                                // tangents 0. A key with fewer than two numbers throws and fails
                                // the load.
                                curve.Keys.Add(new Keyframe(k[0]!.GetValue<float>(), k[1]!.GetValue<float>(),
                                    k.Count > 2 ? k[2]!.GetValue<float>() : 0f, k.Count > 3 ? k[3]!.GetValue<float>() : 0f));
                            }
                            // The document may list keys in any order: times 1, 0, 0.5 end up as
                            // 0, 0.5, 1.
                            curve.Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
                            clip.Curves.Add(new AnimationBinding((string?)cv["path"] ?? "", property, curve));
                        }
                }
                c.States.Add(new AnimatorState((string?)s["name"] ?? "", clip, (float?)s["speed"] ?? 1f));
            }
            if (o["transitions"] is JsonArray transitions)
                foreach (var tn in transitions)
                {
                    var t = (JsonObject)tn!;
                    var tr = new AnimatorTransition
                    {
                        From = (string?)t["from"] ?? "",
                        To = (string?)t["to"] ?? "",
                        HasExitTime = (bool?)t["hasExitTime"] ?? false,
                        ExitTime = (float?)t["exitTime"] ?? 1f,
                    };
                    if (t["conditions"] is JsonArray conditions)
                        foreach (var cn in conditions)
                            tr.Conditions.Add(new AnimatorCondition { Parameter = (string?)cn!["parameter"] ?? "", Value = (bool?)cn["value"] ?? true });
                    // This needs every state loaded already. A missing "to" is looked up as "", so
                    // it is refused too unless a state has an empty name.
                    if (c.FindState(tr.To) is null) throw new FormatException($"a transition goes to \"{tr.To}\", which is not a state");
                    c.Transitions.Add(tr);
                }
            return c;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidCastException or ArgumentException or NullReferenceException)
        {
            // The casts and null-forgiving operators above rely on this handler: a null or wrongly
            // typed node throws one of the listed exceptions and ends here.
            error = $"{document} is not an animator controller ({e.Message})";
            return null;
        }
    }
}
