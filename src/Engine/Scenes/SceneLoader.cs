/*
 * Turns scene JSON into live scene objects in two stages. Read gives the text to a fresh Build,
 * which first makes the objects and components and notes their ids, then fills the component
 * fields, so a reference may point forward in the file. The result travels as a ReadScene, whose
 * roots can be taken once. Load then changes the world: in single mode it destroys the old roots,
 * then it attaches the new ones, and only after that runs creation steps from each root downwards.
 * A failing creation step is logged and does not stop the load.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Scenes;

/// <summary>
/// Builds a scene from its file. Everything is built and checked apart from the world first, so a
/// faulty file leaves nothing half-loaded; only then are the old scene's objects unloaded (single
/// mode) and the new ones created.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// Used for plain values only, as Convert deals with references first. An enum may be given by
    /// name or by number.
    /// </summary>
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = new SceneValueResolver(),
    };

    public static IReadOnlyList<SceneObject> Load(string json, string sourceName, SceneLoadMode mode)
        => Load(Read(json, sourceName), mode);

    /// <summary>
    /// Reads and checks a scene file and builds its objects apart from the world: nothing is live and
    /// no component has been created yet. It touches no world state, so it may run on any thread (a host
    /// reads its first scene while its window opens); only <see cref="Load(ReadScene, SceneLoadMode)"/>
    /// needs the main thread.
    /// </summary>
    public static ReadScene Read(string json, string sourceName)
    {
        var build = new Build(sourceName);
        try
        {
            var roots = build.Parse(json);
            build.ApplyFields();
            return new ReadScene(build.SceneName, roots);
        }
        catch (InvalidOperationException e)
        {
            // Valid JSON whose text cannot be read as a string, such as an escaped lone surrogate in a name.
            throw new SceneLoadException($"Scene file '{sourceName}' holds text that cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Makes a read scene live: unloads the old scene's objects (single mode), then creates the new ones. A read scene loads once.</summary>
    public static IReadOnlyList<SceneObject> Load(ReadScene scene, SceneLoadMode mode)
    {
        // Taken before anything is destroyed, so a second load of the same scene throws here and
        // leaves the world as it was.
        var roots = scene.TakeRoots();
        if (mode == SceneLoadMode.Single)
        {
            foreach (var root in World.RootObjects.ToArray())
            {
                if (!root.SurvivesSceneLoads)
                {
                    EngineObject.Destroy(root);
                }
            }
        }
        // Set in both modes, after the old objects' destroy steps and before the new creation
        // steps, so a root object made by a new component's creation step joins this scene.
        World.ActiveSceneName = scene.Name;
        foreach (var root in roots)
        {
            root.SceneName = scene.Name;
            root.AttachTo(null);
        }
        // A separate loop, because a creation step may search the world: by now the scene's roots
        // are all attached, whatever their order in the file.
        foreach (var root in roots)
        {
            CreateGuarded(root);
        }
        return roots;
    }

    // A component whose creation step fails is reported; the rest of the scene still comes up.
    private static void CreateGuarded(SceneObject obj)
    {
        // An object that is switched off is passed over with its children; SetActive creates their
        // components later. Each child is checked again, as a parent's creation step may have
        // switched it off or destroyed it.
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }
        foreach (var c in obj.Components.ToArray())
        {
            // An earlier creation step can have created this component already, for instance by
            // switching the object off and on again.
            if (c.IsCreated || c.IsDestroyed)
            {
                continue;
            }
            try
            {
                // RunCreation marks and tracks the component before it calls OnCreated, so a
                // component that fails here is not created again but still gets its start step.
                c.RunCreation();
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().FullName} on '{obj.Name}' failed in its creation step: {e}");
            }
        }
        foreach (var child in obj.Children.ToArray())
        {
            CreateGuarded(child);
        }
    }

    /// <summary>
    /// Holds the state of one file's reading. Parse must run before ApplyFields, which works
    /// through what Parse left in the two collections.
    /// </summary>
    private sealed class Build(string source)
    {
        /// <summary>
        /// One id space for the whole file, compared case-sensitively: "Panel" and "panel" are two
        /// objects.
        /// </summary>
        private readonly Dictionary<string, SceneObject> _byId = [];
        /// <summary>
        /// Field values stay JSON until the whole file is parsed and its ids are known. Path serves
        /// error messages only.
        /// </summary>
        private readonly List<(Component Component, string Path, JsonElement Fields)> _pending = [];

        public string SceneName { get; private set; } = Path.GetFileNameWithoutExtension(source);

        public List<SceneObject> Parse(string json)
        {
            JsonDocument document;
            try
            {
                // The default depth limit of 64 applies. The file's object takes one level and
                // each scene object two, so children nested more than 31 objects deep are refused
                // here.
                document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                throw Fault($"is not valid JSON: {e.Message}", e);
            }
            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    throw Fault("must hold a JSON object with \"objects\"");
                }
                // Must come before the objects, since ParseObject copies SceneName into each. A
                // name that is not text is ignored and the file name stays.
                if (root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    SceneName = name.GetString()!;
                }
                if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                {
                    throw Fault("has no \"objects\" list");
                }
                var roots = new List<SceneObject>();
                foreach (var element in objects.EnumerateArray())
                {
                    // The document is disposed when this method returns, but ApplyFields still
                    // reads the field elements kept in _pending; the clone keeps them valid.
                    roots.Add(ParseObject(element.Clone(), ""));
                }
                return roots;
            }
        }

        public void ApplyFields()
        {
            foreach (var (component, path, fields) in _pending)
            {
                var type = component.GetType();
                foreach (var property in fields.EnumerateObject())
                {
                    // Finds inherited public fields too, but matches case exactly and sees neither
                    // properties nor static fields. Fields the file leaves out keep their
                    // constructor values.
                    var field = type.GetField(property.Name, BindingFlags.Instance | BindingFlags.Public);
                    if (field is null || field.IsInitOnly)
                    {
                        throw Fault($"object '{path}': component {type.FullName} has no public field '{property.Name}'");
                    }
                    object? value;
                    try
                    {
                        value = Convert(property.Value, field.FieldType);
                    }
                    catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
                    {
                        // Convert knows neither the object nor the field, so both are named here.
                        throw Fault($"object '{path}': field '{property.Name}' of {type.FullName}: {e.Message}", e);
                    }
                    field.SetValue(component, value);
                }
            }
        }

        private SceneObject ParseObject(JsonElement element, string parentPath)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fault($"under '{parentPath}': an object entry must be a JSON object");
            }
            var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (name.Length == 0)
            {
                throw Fault($"under '{parentPath}': an object has no \"name\"");
            }
            // A child "Box" of "Canvas" gives "Canvas/Box". Siblings may share a name, so a path
            // need not be unique.
            var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
            var obj = new SceneObject(name, detached: true) { SceneName = SceneName };
            if (element.TryGetProperty("active", out var active))
            {
                if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    throw Fault($"object '{path}': \"active\" must be true or false");
                }
                // The object has no components yet, so switching it cannot run a creation step.
                obj.SetActive(active.GetBoolean());
            }
            if (element.TryGetProperty("id", out var id))
            {
                var key = id.ValueKind == JsonValueKind.String ? id.GetString()! : throw Fault($"object '{path}': \"id\" must be text");
                if (!_byId.TryAdd(key, obj))
                {
                    throw Fault($"object '{path}': the id '{key}' is used twice");
                }
            }
            if (element.TryGetProperty("components", out var components))
            {
                foreach (var c in ArrayOf(components, path, "components"))
                {
                    if (c.ValueKind != JsonValueKind.Object)
                    {
                        throw Fault($"object '{path}': a component entry must be a JSON object");
                    }
                    var typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                    var type = TypeResolver.Find(typeName);
                    if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                    {
                        throw Fault($"object '{path}': unknown component type '{typeName}'");
                    }
                    // The constructor runs here, on the reading thread; OnCreated waits for Load,
                    // when the field values are in place.
                    var component = obj.AddComponentUncreated(type);
                    if (c.TryGetProperty("fields", out var fields))
                    {
                        if (fields.ValueKind != JsonValueKind.Object)
                        {
                            throw Fault($"object '{path}': \"fields\" of {typeName} must be a JSON object");
                        }
                        _pending.Add((component, path, fields));
                    }
                }
            }
            if (element.TryGetProperty("children", out var children))
            {
                foreach (var child in ArrayOf(children, path, "children"))
                {
                    obj.AddChildDetached(ParseObject(child, path));
                }
            }
            return obj;
        }

        /// <summary>
        /// Tries a lone reference, then a list of references, then plain JSON. It calls itself for
        /// list entries.
        /// </summary>
        private object? Convert(JsonElement value, Type type)
        {
            // The count keeps ordinary values that merely have a "ref" member apart: { "ref": "a",
            // "size": 2 } is not taken as a reference.
            if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var reference) && value.EnumerateObject().Count() == 1)
            {
                return Resolve(reference.GetString() ?? "", type);
            }
            // For a List<SceneObject> field, [ { "ref": "a" }, { "ref": "b" } ] is converted entry
            // by entry in file order; [] gives an empty list.
            if (value.ValueKind == JsonValueKind.Array && ElementType(type) is { } elementType && IsReferenceType(elementType))
            {
                var items = value.EnumerateArray().Select(v => Convert(v, elementType)).ToList();
                if (type.IsArray)
                {
                    var array = Array.CreateInstance(elementType, items.Count);
                    for (var i = 0; i < items.Count; i++)
                    {
                        array.SetValue(items[i], i);
                    }
                    return array;
                }
                var list = (IList)Activator.CreateInstance(type)!;
                items.ForEach(item => list.Add(item));
                return list;
            }
            // JSON null ends here too, so a file cannot set an engine object field to null; it can
            // only leave the field out.
            if (IsEngineObject(type) || (ElementType(type) is { } element && IsEngineObject(element)))
            {
                // Building such a value from JSON would create live objects outside the scene; only references fill it.
                throw new InvalidOperationException($"a field of type {type.FullName} takes {{ \"ref\": id }} references only");
            }
            return value.Deserialize(type, ValueOptions);
        }

        private JsonElement.ArrayEnumerator ArrayOf(JsonElement value, string path, string member)
            => value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw Fault($"object '{path}': \"{member}\" must be a JSON array");

        private object? Resolve(string id, Type type)
        {
            if (!_byId.TryGetValue(id, out var target))
            {
                throw new InvalidOperationException($"refers to the missing object id '{id}'");
            }
            if (type == typeof(SceneObject) || type == typeof(EngineObject))
            {
                return target;
            }
            if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            {
                // If several components match, the first one added wins; a field of type Component
                // gets the object's first component, whatever its kind.
                return target.GetComponent(type) ?? throw new InvalidOperationException($"the object '{target.Name}' (id '{id}') has no {type.FullName}");
            }
            throw new InvalidOperationException($"a reference cannot fill a field of type {type.FullName}");
        }

        private static bool IsEngineObject(Type type) => typeof(EngineObject).IsAssignableFrom(type);

        private static bool IsReferenceType(Type type) => typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface;

        /// <summary>
        /// Knows arrays and exactly List&lt;T&gt;. Other collection types give null, so Convert
        /// reads them as plain JSON.
        /// </summary>
        private static Type? ElementType(Type type)
            => type.IsArray ? type.GetElementType()
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

        /// <summary>
        /// Returns the exception so that callers can throw it inside an expression. The text
        /// continues the sentence after the file name and needs no full stop.
        /// </summary>
        private SceneLoadException Fault(string what, Exception? inner = null) => new($"Scene file '{source}' {what}.", inner);
    }
}
