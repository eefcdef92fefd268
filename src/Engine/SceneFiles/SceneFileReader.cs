/*
 * Turns the JSON text of a scene into a ScenePlan, checking it along the way and creating no scene
 * objects. Read parses the main document and walks it through ReadObjects, ReadComponent and
 * Convert, then ReadPart does the same for each included file. The readers of one scene share the
 * table of object paths and the list of postponed reference checks, and Read runs those checks
 * once the last part is in. Field values come out as functions that take a path-to-object
 * resolver, because the objects they point to do not exist yet. Such a function may hold strings
 * and finished values but must not read a JsonElement, as the document is disposed before it is
 * called.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;
using Feria.Engine.Text;

namespace Feria.Engine.SceneFiles;

/// <summary>
/// Reads a scene file and checks everything in it: component types, fields, values, object paths, pictures and
/// button operations. Any fault is a <see cref="SceneFileException"/> naming the file, the object path and the field.
/// </summary>
/// <remarks>
/// Format: {"objects": [object...], "include"?: [file...]}; an object is {"name", "shown"?, "layer"?, "position"?,
/// "rotation"? (Euler degrees), "scale"?, "components"?: [{"type": "Name", field: value...}], "children"?: [object...]}.
/// Values: JSON numbers, strings, booleans and arrays (for array and List fields, of any of these values); vectors as
/// arrays; colours as "#RRGGBB(AA)"; {"ref": "path"} for an object or (with an optional "component": "Type") a
/// component on it; {"picture": "path"} for a sprite or texture under the pictures folder (a sprite's "border": pixels
/// or [left, bottom, right, top] draws it in nine slices); {"texture": picture?,
/// "colour": colour?} for a material; a JSON object of fields for a plain class or struct of the app (such as a name
/// paired with an object reference). The top-level "include" adds the top-level objects of other files (paths relative
/// to the scene file, inside its folder; parts include no further parts). "onClick" on a button: a list of
/// {"target": "path", "component": "Type", "operation": "Name", "arg"?: value}.
/// </remarks>
internal sealed class SceneFileReader
{
    /// <summary>
    /// Private, protected and static members are outside these flags, so a scene file can neither
    /// set nor call them; inherited public ones are found.
    /// </summary>
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>
    /// Goes at the front of each message from Fail. A part's reader holds the name as written in
    /// "include", so a fault points at the part and not at the scene that includes it.
    /// </summary>
    private readonly string _file;
    private readonly ComponentTypes _types;
    private readonly AssetLibrary _assets;
    /// <summary>
    /// Full object path to the types of the components on it, compared with case. An object without
    /// components still has an entry, an empty list, so the keys also serve as the set of known
    /// paths.
    /// </summary>
    private readonly Dictionary<string, List<Type>> _componentsAt;
    /// <summary>
    /// Checks that a reference's target exists. They are postponed because a reference may point to
    /// an object further down or in a part not read yet.
    /// </summary>
    private readonly List<Action> _referenceChecks;

    /// <summary>
    /// The scene's own reader leaves the last two arguments out and gets fresh collections. A
    /// part's reader is handed the scene's, which is what lets references and the duplicate check
    /// work across files.
    /// </summary>
    private SceneFileReader(string file, ComponentTypes types, AssetLibrary assets,
        Dictionary<string, List<Type>>? componentsAt = null, List<Action>? referenceChecks = null)
    {
        _file = file;
        _types = types;
        _assets = assets;
        _componentsAt = componentsAt ?? new(StringComparer.Ordinal);
        _referenceChecks = referenceChecks ?? [];
    }

    /// <summary>
    /// Reports progress as a fraction: 0.3 once the text is read, 0.5 once it is parsed, 0.9 once
    /// the references are checked. A fault leaves by exception, so no partial plan is returned.
    /// </summary>
    public static ScenePlan Read(string path, ComponentTypes types, AssetLibrary assets, Action<double>? progress = null)
    {
        var file = Path.GetFileName(path);
        if (!File.Exists(path)) throw new SceneFileException($"{file}: the scene file does not exist ({path}).");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException($"{file}: the scene file could not be read: {e.Message}", e);
        }
        progress?.Invoke(0.3);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"{file}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {JsonFailureText.Reason(e)}", e);
        }
        progress?.Invoke(0.5);
        // The elements are views into the document, so everything that reads them, including the
        // lazy Includes, has to run inside this block.
        using (document)
        {
            var reader = new SceneFileReader(file, types, assets);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneFileException($"{file}: the scene file needs an \"objects\" array at its top.");
            // A misspelt key such as "includes" would otherwise be skipped and its content would
            // go missing without a word.
            foreach (var property in root.EnumerateObject())
                if (property.Name is not ("objects" or "include"))
                    throw new SceneFileException($"{file}: unknown top-level property \"{property.Name}\" (a scene file holds \"objects\" and \"include\").");
            // Parts follow the scene's own objects in the order of "include". Their objects get no
            // parent path either, so they stand at the top level beside the scene's.
            var plans = reader.ReadObjects(objects, parentPath: null);
            foreach (var (name, full) in Includes(root, path))
                plans.AddRange(ReadPart(name, full, reader));
            // Must come after the loop over the parts: run earlier, a valid reference into a later
            // part would be reported as missing.
            foreach (var check in reader._referenceChecks) check();
            progress?.Invoke(0.9);
            // Takes off two extensions, so both "hall.scene.json" and "hall.json" give the scene
            // name "hall".
            return new ScenePlan(file, Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(file)), plans);
        }
    }

    // A scene may be split into parts: {"include": ["scan/stand.json", ...]} adds each part's top-level objects.
    private static IEnumerable<(string Name, string Path)> Includes(JsonElement root, string scenePath)
    {
        // As an iterator this runs one entry at a time while Read loops, so a bad second entry is
        // reported only after the first part has been read.
        if (!root.TryGetProperty("include", out var include)) yield break;
        var file = Path.GetFileName(scenePath);
        if (include.ValueKind != JsonValueKind.Array) throw new SceneFileException($"{file}: \"include\" must be an array of file names.");
        var folder = Path.GetDirectoryName(Path.GetFullPath(scenePath))!;
        foreach (var entry in include.EnumerateArray())
        {
            var name = entry.ValueKind == JsonValueKind.String ? entry.GetString()! : throw new SceneFileException($"{file}: \"include\" must hold file names.");
            // Resolves any ".." before the test below. A rooted name replaces the folder
            // altogether in Combine and is caught by that same test.
            var full = Path.GetFullPath(Path.Combine(folder, name));
            // The separator at the end matters: from /a/scenes, the name "../scenes2/x.json"
            // becomes /a/scenes2/x.json, which begins with "/a/scenes" but not with "/a/scenes/".
            if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new SceneFileException($"{file}: the included file '{name}' lies outside the scenes folder.");
            if (!File.Exists(full)) throw new SceneFileException($"{file}: the included file '{name}' does not exist.");
            yield return (name, full);
        }
    }

    private static List<ScenePlan.ObjectPlan> ReadPart(string name, string path, SceneFileReader sceneReader)
    {
        // Only the file name is new; types, assets, paths and checks are those of the scene's
        // reader.
        var part = new SceneFileReader(name, sceneReader._types, sceneReader._assets, sceneReader._componentsAt, sceneReader._referenceChecks);
        try
        {
            // Disposed as the method returns. The plans may outlive it because Convert has already
            // taken what it needs out of the elements.
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneFileException($"{part._file}: a scene part needs an \"objects\" array at its top.");
            foreach (var property in document.RootElement.EnumerateObject())
                if (property.Name != "objects")
                    throw new SceneFileException($"{part._file}: unknown top-level property \"{property.Name}\" (a scene part holds only \"objects\"; parts include no further parts).");
            return part.ReadObjects(objects, parentPath: null);
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"{part._file}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {JsonFailureText.Reason(e)}", e);
        }
    }

    /// <summary>
    /// Works through one level in two rounds: first a plan for each sibling, then their components
    /// and children, the latter by calling itself with the parent's path. Plans keep the order of
    /// the file.
    /// </summary>
    private List<ScenePlan.ObjectPlan> ReadObjects(JsonElement array, string? parentPath)
    {
        var plans = new List<ScenePlan.ObjectPlan>();
        var pending = new List<(ScenePlan.ObjectPlan Plan, JsonElement Element)>();
        foreach (var element in array.EnumerateArray())
        {
            // The object's own path is not known until its name has passed, so faults up to there
            // are reported against the parent.
            var where = parentPath ?? "(top)";
            if (element.ValueKind != JsonValueKind.Object) throw Fail(where, "each object must be a JSON object");
            if (!element.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameElement.GetString()))
                throw Fail(where, "an object needs a non-empty \"name\"");
            var name = nameElement.GetString()!;
            // The slash joins names into paths. With it allowed in a name, a top-level "a/b" and a
            // child "b" of "a" would share one path.
            if (name.Contains('/')) throw Fail(where, $"the object name '{name}' must not contain '/'");
            var path = parentPath is null ? name : parentPath + "/" + name;
            // References find objects by path alone, so a path must be unique over the scene and
            // its parts. "Door" and "door" count as two different paths.
            if (_componentsAt.ContainsKey(path)) throw Fail(path, "two objects have this same path");
            // Registered before any component is read, so that a bare object can also be the
            // target of a reference.
            _componentsAt[path] = [];
            // What the file leaves out gets a neutral value: shown, layer "Default", no offset, no
            // rotation, scale 1 on each axis. JsonValueKind.True passed to Optional stands for
            // either boolean.
            var plan = new ScenePlan.ObjectPlan
            {
                Name = name,
                Path = path,
                SourceFile = _file,
                Shown = Optional(element, "shown", path, e => e.GetBoolean(), JsonValueKind.True, true),
                Layer = Optional(element, "layer", path, e => e.GetString()!, JsonValueKind.String, "Default"),
                Position = element.TryGetProperty("position", out var p) ? Vector3Of(p, path, "position") : Vector3.Zero,
                Rotation = element.TryGetProperty("rotation", out var r) ? Euler(Vector3Of(r, path, "rotation")) : Quaternion.Identity,
                Scale = element.TryGetProperty("scale", out var s) ? Vector3Of(s, path, "scale") : Vector3.One,
            };
            foreach (var property in element.EnumerateObject())
                if (property.Name is not ("name" or "shown" or "layer" or "position" or "rotation" or "scale" or "components" or "children"))
                    throw Fail(path, $"unknown object property \"{property.Name}\"");
            plans.Add(plan);
            pending.Add((plan, element));
        }
        // Components after all siblings are known, children after their parents.
        foreach (var (plan, element) in pending)
        {
            if (element.TryGetProperty("components", out var components))
            {
                if (components.ValueKind != JsonValueKind.Array) throw Fail(plan.Path, "\"components\" must be an array");
                foreach (var component in components.EnumerateArray()) plan.Components.Add(ReadComponent(component, plan.Path));
            }
            if (element.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw Fail(plan.Path, "\"children\" must be an array");
                plan.Children.AddRange(ReadObjects(children, plan.Path));
            }
        }
        return plans;
    }

    /// <summary>
    /// Looks up the type, then pairs each remaining property with a member and a converted value.
    /// Values are kept in file order.
    /// </summary>
    private ScenePlan.ComponentPlan ReadComponent(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw Fail(path, "each component needs a \"type\"");
        var typeName = typeElement.GetString()!;
        // Find gives null both for an unknown name and for one that several types share;
        // IsAmbiguous tells the two apart for the message.
        var type = _types.Find(typeName)
            ?? throw Fail(path, _types.IsAmbiguous(typeName) ? $"component type '{typeName}' is ambiguous: use its full name" : $"unknown component type '{typeName}'");
        // Records the concrete type. RequireComponent later accepts it for a reference to one of
        // its base types as well.
        _componentsAt[path].Add(type);
        var plan = new ScenePlan.ComponentPlan { Type = type };
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == "type") continue;
            var where = $"{type.Name}.{property.Name}";
            // Taken out before the member lookup, because its value is a list of handlers and not
            // something Convert could assign to a member.
            if (property.Name == "onClick")
            {
                if (!typeof(Button).IsAssignableFrom(type)) throw Fail(path, $"{where}: only buttons take \"onClick\"");
                ReadBindings(property.Value, path, plan);
                continue;
            }
            var member = FindMember(type, property.Name) ?? throw Fail(path, $"component '{type.Name}' has no field '{property.Name}'");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // Convert checks the value's form here and now; only the fetching of referenced
            // objects is left to the returned function.
            plan.Values.Add((member, Convert(property.Value, memberType, path, where)));
        }
        return plan;
    }

    /// <summary>
    /// Prefers a field to a property and matches case. A readonly field is passed over, and a
    /// property counts only with a public setter, so null means that nothing assignable has this
    /// name.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        var field = type.GetField(name, MemberFlags);
        if (field is not null && !field.IsInitOnly) return field;
        var property = type.GetProperty(name, MemberFlags);
        return property is not null && property.SetMethod is { IsPublic: true } ? property : null;
    }

    /// <summary>
    /// Finds the operation by reflection and converts its argument while reading. Whether the
    /// target really carries the component is left to the postponed checks.
    /// </summary>
    private void ReadBindings(JsonElement array, string path, ScenePlan.ComponentPlan plan)
    {
        if (array.ValueKind != JsonValueKind.Array) throw Fail(path, "Button.onClick: must be an array of handlers");
        foreach (var binding in array.EnumerateArray())
        {
            var target = Text(binding, "target", path, "Button.onClick");
            var componentName = Text(binding, "component", path, "Button.onClick");
            var operation = Text(binding, "operation", path, "Button.onClick");
            var componentType = _types.Find(componentName) ?? throw Fail(path, $"Button.onClick: unknown component type '{componentName}'");
            // The mere presence of "arg" selects the one-argument form. With "arg": null a string
            // operation receives null, while for an int one Convert rejects the null.
            var hasArgument = binding.TryGetProperty("arg", out var argElement);
            var method = FindOperation(componentType, operation, hasArgument)
                ?? throw Fail(path, $"Button.onClick: '{componentType.Name}' has no public operation '{operation}' taking {(hasArgument ? "one bool, int, float or string argument" : "no argument")}");
            object? argument = null;
            // The converter is called at once instead of being stored. FindOperation admits only
            // bool, int, float and string parameters, which never ask for an object, so the
            // throwing resolver is not reached.
            if (hasArgument) argument = Convert(argElement, method.GetParameters()[0].ParameterType, path, "Button.onClick.arg")(_ => throw new InvalidOperationException());
            _referenceChecks.Add(() => RequireComponent(target, componentType, path, "Button.onClick"));
            plan.Bindings.Add((target, componentType, method, argument));
        }
    }

    /// <summary>
    /// The first public method with the right name and parameter count wins; the argument's value
    /// plays no part in the choice. With an argument, the single parameter must be of one of the
    /// four plain types.
    /// </summary>
    private static MethodInfo? FindOperation(Type type, string name, bool withArgument) =>
        type.GetMethods(MemberFlags).FirstOrDefault(m => m.Name == name && (withArgument
            ? m.GetParameters() is [{ } p] && (p.ParameterType == typeof(bool) || p.ParameterType == typeof(int) || p.ParameterType == typeof(float) || p.ParameterType == typeof(string))
            : m.GetParameters().Length == 0));

    /// <summary>
    /// Picks the rule by the member's type: null, object, component, collection, record, then plain
    /// value. Collections and records call back into it for their elements, with the place
    /// extended, as in "Stand.doors[2].name", so that a message leads to the exact value.
    /// </summary>
    private Func<Func<string, SceneObject>, object?> Convert(JsonElement value, Type type, string path, string where)
    {
        // An explicit null is a value and overwrites the member's default. It fits reference types
        // and nullable value types; for an int it is a fault.
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Fail(path, $"{where}: null is not a {type.Name}");
            return _ => null;
        }
        if (type == typeof(SceneObject))
        {
            var target = RefPath(value, path, where, allowComponent: false);
            // Only the path's form has been checked so far; that the object exists is tested when
            // the whole scene is known.
            _referenceChecks.Add(() => RequireObject(target, path, where));
            return resolve => resolve(target);
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            var target = RefPath(value, path, where, allowComponent: true);
            var wanted = type;
            // The value is surely a JSON object here, since RefPath throws for anything else;
            // TryGetProperty would throw on other kinds.
            if (value.TryGetProperty("component", out var named))
            {
                var name = named.ValueKind == JsonValueKind.String ? named.GetString()! : "";
                // "component" may only narrow the field's type. For a field of type Component,
                // naming "Button" makes the later check and the Get ask for a Button; a type that
                // does not derive from the field's is refused.
                wanted = _types.Find(name) is { } t && type.IsAssignableFrom(t) ? t
                    : throw Fail(path, $"{where}: {Describe(named)} is not a component type fitting {type.Name}");
            }
            _referenceChecks.Add(() => RequireComponent(target, wanted, path, where));
            return resolve => resolve(target).Get(wanted);
        }
        if (type.IsArray || IsList(type))
        {
            if (value.ValueKind != JsonValueKind.Array) throw Fail(path, $"{where}: expected an array, found {Describe(value)}");
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // ToArray forces the lazy Select to run now. Without it, faulty elements would surface
            // only when the value is built, after the document is disposed.
            var items = value.EnumerateArray().Select((e, i) => Convert(e, elementType, path, $"{where}[{i}]")).ToArray();
            // Builds a new collection on each call, so two uses of one plan do not share a list.
            return resolve =>
            {
                if (type.IsArray)
                {
                    var array = Array.CreateInstance(elementType, items.Length);
                    for (var i = 0; i < items.Length; i++) array.SetValue(items[i](resolve), i);
                    return array;
                }
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in items) list.Add(item(resolve));
                return list;
            };
        }
        // Any other JSON kind given for a record type falls through to Plain, which reports that
        // an object of fields was expected.
        if (value.ValueKind == JsonValueKind.Object && IsRecord(type)) return RecordOf(value, type, path, where);
        // Converted once, so the function hands out the same instance on each call; this matters
        // for changeable ones such as a Material.
        var plain = Plain(value, type, path, where);
        return _ => plain;
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself only, not an interface such as IList&lt;T&gt; or a class
    /// derived from List&lt;T&gt;.
    /// </summary>
    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    // A plain class or struct of the app (such as a name paired with an object), given as a JSON object of its fields.
    private static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsPrimitive && !type.IsEnum && !typeof(Delegate).IsAssignableFrom(type)
        && type != typeof(string) && type != typeof(Sprite) && type != typeof(Texture) && type != typeof(Material)
        && type != typeof(Colour) && type != typeof(Vector2) && type != typeof(Vector3) && type != typeof(Quaternion)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Member names and values are checked while reading; the instance is made later, because its
    /// members may refer to scene objects.
    /// </summary>
    private Func<Func<string, SceneObject>, object?> RecordOf(JsonElement value, Type type, string path, string where)
    {
        var values = new List<(MemberInfo Member, Func<Func<string, SceneObject>, object?> Value)>();
        foreach (var property in value.EnumerateObject())
        {
            var member = FindMember(type, property.Name) ?? throw Fail(path, $"{where}: {type.Name} has no field '{property.Name}'");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            values.Add((member, Convert(property.Value, memberType, path, $"{where}.{property.Name}")));
        }
        return resolve =>
        {
            // Kept as object on purpose: a struct stays in one box, and SetValue changes that box.
            // Through a variable of the struct's type the values would land in a copy. Members the
            // file does not name keep what the constructor gave them.
            var record = Activator.CreateInstance(type)!;
            foreach (var (member, v) in values)
            {
                if (member is FieldInfo field) field.SetValue(record, v(resolve));
                else ((PropertyInfo)member).SetValue(record, v(resolve));
            }
            return record;
        };
    }

    /// <summary>
    /// Handles the types that need no scene object. Expected and Numbers know no path, so they use
    /// FormatException, and the catch below turns it into a Fail with path and field.
    /// </summary>
    private object? Plain(JsonElement value, Type type, string path, string where)
    {
        // A nullable type is read as the type inside it; an actual null has already been dealt
        // with in Convert.
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (underlying == typeof(string)) return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Expected("a string");
            if (underlying == typeof(bool)) return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Expected("true or false");
            // Refuses fractions and overflow alike: 2.5 and 3000000000 both end in "expected a
            // whole number".
            if (underlying == typeof(int)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw Expected("a whole number");
            if (underlying == typeof(long)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? l : throw Expected("a whole number");
            // A number too large for a float, such as 1e40, reads as infinity and is refused here.
            if (underlying == typeof(float)) return value.ValueKind == JsonValueKind.Number && float.IsFinite(value.GetSingle()) ? value.GetSingle() : throw Expected("a number");
            if (underlying == typeof(double)) return value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw Expected("a number");
            // TryParse also accepts digits, so "99" would pass for a value without a name;
            // IsDefined refuses it unless the enum defines 99. Names must match in case.
            if (underlying.IsEnum)
                return value.ValueKind == JsonValueKind.String && Enum.TryParse(underlying, value.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(underlying, e!)
                    ? e : throw Expected("one of " + string.Join(", ", Enum.GetNames(underlying)));
            // The "is var" pattern always matches and merely names the array; Numbers guarantees
            // two entries, so the default branch is not taken.
            if (underlying == typeof(Vector2)) return Numbers(value, 2) is var v2 ? new Vector2(v2[0], v2[1]) : default;
            if (underlying == typeof(Vector3)) return Vector3Of(value, path, where);
            if (underlying == typeof(Quaternion)) return Euler(Vector3Of(value, path, where));
            if (underlying == typeof(Colour)) return value.ValueKind == JsonValueKind.String ? Colour.FromHex(value.GetString()!) : throw Expected("a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            if (underlying == typeof(Sprite)) return SpriteOf(value, path, where);
            if (underlying == typeof(Texture)) return PictureOf(value, path, where);
            if (underlying == typeof(Material)) return MaterialOf(value, path, where);
            if (IsRecord(underlying)) throw Expected($"an object of the fields of {underlying.Name}");
        }
        catch (FormatException e)
        {
            throw Fail(path, $"{where}: {e.Message}");
        }
        // Reached when no rule above fits the member's type, whatever the value looks like.
        throw Fail(path, $"{where}: values of type {type.Name} cannot be given in a scene file");

        FormatException Expected(string what) => new($"expected {what}, found {Describe(value)}");
    }

    /// <summary>A sprite over a whole picture; "border" (pixels, one number or [left, bottom, right, top]) draws it in nine slices.</summary>
    private Sprite SpriteOf(JsonElement value, string path, string where)
    {
        var texture = PictureOf(value, path, where, allowBorder: true);
        var sprite = Sprite.Whole(texture);
        if (!value.TryGetProperty("border", out var border)) return sprite;
        // One number counts for all four sides: 12 becomes [12, 12, 12, 12]. An array must hold
        // exactly four numbers, in the order left, bottom, right, top.
        float[] sides = border.ValueKind == JsonValueKind.Number && border.TryGetSingle(out var all) ? [all, all, all, all]
            : border.ValueKind == JsonValueKind.Array && border.GetArrayLength() == 4 && border.EnumerateArray().All(n => n.ValueKind == JsonValueKind.Number)
                ? [.. border.EnumerateArray().Select(n => n.GetSingle())]
                : throw Fail(path, $"{where}.border: expected pixels as a number or [left, bottom, right, top], found {Describe(border)}");
        try
        {
            // Built anew from the whole-picture sprite, taking over its area, pivot and scale, so
            // that only the border differs.
            return new Sprite(texture, sprite.Area, sprite.Pivot, sprite.PixelsPerUnit) { Border = new SliceBorder(sides[0], sides[1], sides[2], sides[3]) };
        }
        catch (ArgumentOutOfRangeException)
        {
            throw Fail(path, $"{where}.border: [{string.Join(", ", sides)}] does not fit the {texture.Width}x{texture.Height} picture");
        }
    }

    /// <summary>
    /// Unknown properties are reported before a missing "picture", so {"pictur": "x.png"} names the
    /// misspelt key. "border" passes only when a sprite asks for it.
    /// </summary>
    private Texture PictureOf(JsonElement value, string path, string where, bool allowBorder = false)
    {
        if (value.ValueKind == JsonValueKind.Object)
            foreach (var property in value.EnumerateObject())
                if (property.Name != "picture" && !(allowBorder && property.Name == "border"))
                    throw Fail(path, $"{where}: unknown picture property \"{property.Name}\"");
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("picture", out var picture) || picture.ValueKind != JsonValueKind.String)
            throw Fail(path, $"{where}: expected {{\"picture\": \"path under pictures\"}}, found {Describe(value)}");
        try
        {
            // The library keeps decoded pictures by path, so two values naming the same path get
            // the same Texture.
            return _assets.Picture(picture.GetString()!);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw Fail(path, $"{where}: {e.Message}");
        }
    }

    /// <summary>
    /// Both properties are optional, and {} gives a material with its defaults. Each value in the
    /// file makes its own Material, even when the texture behind it is shared.
    /// </summary>
    private Material MaterialOf(JsonElement value, string path, string where)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Fail(path, $"{where}: expected {{\"texture\": {{\"picture\": ...}}, \"colour\": \"#RRGGBB\"}}");
        var material = new Material();
        foreach (var property in value.EnumerateObject())
        {
            if (property.Name == "texture") material.MainTexture = PictureOf(property.Value, path, where + ".texture");
            else if (property.Name == "colour") material.Colour = (Colour)Plain(property.Value, typeof(Colour), path, where + ".colour")!;
            else throw Fail(path, $"{where}: unknown material property \"{property.Name}\"");
        }
        return material;
    }

    /// <summary>
    /// Returns the path as written, without looking it up. It counts from the top of the scene, as
    /// in "stall/door", and is not relative to the object holding the reference.
    /// </summary>
    private string RefPath(JsonElement value, string path, string where, bool allowComponent)
    {
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var target) && target.ValueKind == JsonValueKind.String)
        {
            foreach (var property in value.EnumerateObject())
                if (property.Name != "ref" && !(allowComponent && property.Name == "component"))
                    throw Fail(path, $"{where}: unknown reference property \"{property.Name}\"");
            return target.GetString()!;
        }
        throw Fail(path, $"{where}: expected {{\"ref\": \"object/path\"}}, found {Describe(value)}");
    }

    private void RequireObject(string target, string path, string where)
    {
        if (!_componentsAt.ContainsKey(target)) throw Fail(path, $"{where}: no object at path '{target}'");
    }

    /// <summary>
    /// RequireObject goes first, so the lookup by path below cannot miss. A component of the wanted
    /// type or of one derived from it is enough.
    /// </summary>
    private void RequireComponent(string target, Type type, string path, string where)
    {
        RequireObject(target, path, where);
        if (!_componentsAt[target].Any(type.IsAssignableFrom)) throw Fail(path, $"{where}: the object '{target}' has no {type.Name} component");
    }

    /// <summary>
    /// The length is part of the check, so callers may index up to count - 1 without a test of
    /// their own.
    /// </summary>
    private float[] Numbers(JsonElement value, int count)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count || value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw new FormatException($"expected an array of {count} numbers, found {Describe(value)}");
        return value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    /// <summary>
    /// Catches the FormatException itself because ReadObjects also calls it, outside Plain. When
    /// Plain is the caller, the resulting SceneFileException passes its catch untouched, so the
    /// path is added only once.
    /// </summary>
    private Vector3 Vector3Of(JsonElement value, string path, string where)
    {
        try
        {
            var n = Numbers(value, 3);
            return new Vector3(n[0], n[1], n[2]);
        }
        catch (FormatException e)
        {
            throw Fail(path, $"{where}: {e.Message}");
        }
    }

    /// <summary>
    /// Takes the angles as X, Y, Z but passes them as yaw (Y), pitch (X), roll (Z); the roll about
    /// Z acts first and the yaw about Y last. [0, 90, 0] is a quarter turn about Y.
    /// </summary>
    private static Quaternion Euler(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }

    /// <summary>
    /// The fallback stands in only for an absent property; "shown": null is present, of the wrong
    /// kind, and fails. JSON has separate kinds for true and false, so True is taken here to mean
    /// either.
    /// </summary>
    private T Optional<T>(JsonElement element, string name, string path, Func<JsonElement, T> read, JsonValueKind kind, T fallback)
    {
        if (!element.TryGetProperty(name, out var value)) return fallback;
        var fits = kind == JsonValueKind.True ? value.ValueKind is JsonValueKind.True or JsonValueKind.False : value.ValueKind == kind;
        if (!fits) throw Fail(path, $"\"{name}\": expected {(kind == JsonValueKind.True ? "true or false" : "a string")}, found {Describe(value)}");
        return read(value);
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object.
    /// ReadBindings relies on this: after the first call to Text, the handler is known to be an
    /// object.
    /// </summary>
    private string Text(JsonElement element, string name, string path, string where)
    {
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String)
            return value.GetString()!;
        throw Fail(path, $"{where}: each handler needs a \"{name}\" string");
    }

    /// <summary>
    /// Numbers appear as the file writes them, so 1e3 stays 1e3. Arrays and objects are only named,
    /// which keeps messages short; true, false and null fall to the last case.
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => value.GetRawText(),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and conditional expressions. A message reads like "hall.json: stall/door: ...".
    /// </summary>
    private SceneFileException Fail(string path, string message) => new($"{_file}: {path}: {message}");
}
