/*
 * Turns the object specs of a parsed document into live scene objects with their components and
 * field values. Both public entry points make a Build, let its Run create the object tree and then
 * set the fields, and finally hand the Created list to the world, which runs the hooks. Fields
 * wait until the whole tree exists because a value may refer by id to an object that comes later
 * in the document. Field values go through SetField, FindMember and Convert, and Convert calls
 * itself for array and list items and SetField for nested records. Each Build serves one run and
 * keeps that run's ids and pending fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds scene objects from a <see cref="SceneDocument"/>: first every object and component (no hooks run),
/// then every field, then the creation and enabled hooks in document order. A document that fails (an
/// unknown type or field, a reference to a missing id, a value of the wrong shape) builds nothing and throws
/// a <see cref="DocumentException"/> naming the document and the place.
/// </summary>
public static partial class DocumentBuilder
{
    /// <summary>
    /// Instance members only, so a document cannot name a static one. Non-public members are
    /// included because SceneFieldAttribute can open them; FindMember does the filtering.
    /// </summary>
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Builds every root object of the document into the scene.</summary>
    public static IReadOnlyList<SceneObject> BuildScene(World world, SceneDocument document, Scene scene, IAssetResolver? assets)
    {
        var build = new Build(world, document, assets);
        var roots = build.Run(document.Objects, scene, parent: null);
        // Run returns one root per spec in the same order, so the pairs match. The Keep flag is
        // read here for root specs only.
        foreach (var (root, spec) in roots.Zip(document.Objects))
        {
            if (spec.Keep)
            {
                world.KeepAcrossLoads(root);
            }
        }

        // Comes after Run has returned, so hooks see finished fields and resolved references. An
        // exception from a hook is outside Run's catch and is not wrapped with the document's
        // name.
        world.AwakenBuilt(build.Created);
        return roots;
    }

    /// <summary>Clones a template's root object under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public static SceneObject BuildTemplate(World world, ObjectTemplate template, Transform? parent)
    {
        var build = new Build(world, template.Document, template.Assets);
        // Returns the first root, so the template's document must hold at least one object; the
        // index throws on an empty list.
        var root = build.Run(template.Document.Objects, world.Scenes.ActiveScene, parent)[0];
        // Renamed before the hooks run, so that they already see the clone's name.
        root.Name = template.RootName + "(Clone)";
        world.AwakenBuilt(build.Created);
        return root;
    }

    static partial void ApplyRect(SceneObject obj, JsonElement rect, string where);

    private sealed class Build
    {
        private readonly World world;
        private readonly SceneDocument document;
        private readonly IAssetResolver? assets;
        /// <summary>
        /// Ids are local to one build, so building the same template twice cannot mix up its
        /// copies. If an id occurs twice among objects, the later object replaces the earlier.
        /// </summary>
        private readonly Dictionary<string, SceneObject> objectsById = new();
        private readonly Dictionary<string, Component> componentsById = new();
        /// <summary>
        /// Filled while objects are created and worked off afterwards. The place text is stored
        /// along with each entry because the object's path is known only during creation.
        /// </summary>
        private readonly List<(Component Component, ComponentSpec Spec, string Where)> pendingFields = new();

        public Build(World world, SceneDocument document, IAssetResolver? assets)
        {
            this.world = world;
            this.document = document;
            this.assets = assets;
        }

        /// <summary>
        /// Every object made, children included, each parent before its children; Run's result
        /// holds the roots only.
        /// </summary>
        public List<SceneObject> Created { get; } = new();

        public List<SceneObject> Run(IReadOnlyList<ObjectSpec> specs, Scene scene, Transform? parent)
        {
            var roots = new List<SceneObject>();
            try
            {
                foreach (var spec in specs)
                {
                    roots.Add(CreateObject(spec, scene, parent, spec.Name));
                }

                foreach (var (component, spec, where) in pendingFields)
                {
                    foreach (var (field, value) in spec.Fields)
                    {
                        SetField(component, field, value, $"{where} field '{field}'");
                    }
                }

                return roots;
            }
            catch (Exception e)
            {
                foreach (var obj in roots)
                {
                    world.DestroyNow(obj);
                }

                // Convert and SetField already begin their messages with the document's source, so
                // those pass unchanged. Others, such as a bad "rect" whose message starts with the
                // object's path, get the source put in front and keep the first exception as the
                // inner one.
                if (e is DocumentException de && de.Message.StartsWith("document '", StringComparison.Ordinal))
                {
                    throw;
                }

                throw new DocumentException($"document '{document.Source}': {e.Message}", e);
            }
        }

        /// <summary>
        /// Creates one object with its components, then its children depth first. The place text
        /// grows on the way down: a child "Lamp" of the root "Room" is reported as "Room/Lamp".
        /// </summary>
        private SceneObject CreateObject(ObjectSpec spec, Scene scene, Transform? parent, string where)
        {
            // ToArray makes the lookups happen now, so a type that fails to resolve stops the
            // build before this object is created.
            var types = spec.Components.Select(c => world.Types.Resolve(c.Type)).ToArray();
            var obj = new SceneObject(world, spec.Name, scene, asRoot: parent is null) { UnderConstruction = true };
            Created.Add(obj);
            if (parent is not null)
            {
                // The world placement is not kept, since the position, rotation and scale set next
                // are local to the parent.
                obj.Transform.SetParent(parent, keepWorldPlacement: false);
            }

            obj.Transform.LocalPosition = spec.Position;
            obj.Transform.LocalEulerAngles = spec.Rotation;
            obj.Transform.LocalScale = spec.Scale;
            if (spec.Rect is { } rect)
            {
                // After the plain placement, so that the rect's own values win over "position".
                ApplyRect(obj, rect, where);
            }
            obj.Layer = spec.Layer;
            if (spec.Tag is not null)
            {
                obj.Tag = spec.Tag;
            }

            // Done before components are added, so they join an object that is already inactive;
            // likewise each component gets its Enabled value before AddComponent.
            if (!spec.Active)
            {
                obj.SetActive(false);
            }

            if (spec.Id is not null)
            {
                objectsById[spec.Id] = obj;
            }

            for (int i = 0; i < spec.Components.Count; i++)
            {
                var cs = spec.Components[i];
                // Accepts a non-public parameterless constructor as well. The type order matches
                // the spec's component order, so one index serves both.
                var component = (Component)(Activator.CreateInstance(types[i], nonPublic: true)
                                            ?? throw new DocumentException($"cannot create '{cs.Type}'"));
                component.Enabled = cs.Enabled;
                obj.AddComponent(component);
                if (cs.Id is not null)
                {
                    componentsById[cs.Id] = component;
                }

                pendingFields.Add((component, cs, $"{where} component '{cs.Type}'"));
            }

            foreach (var child in spec.Children)
            {
                CreateObject(child, scene, obj.Transform, $"{where}/{child.Name}");
            }

            return obj;
        }

        /// <summary>
        /// Sets one named member on a component or on a nested record. Reflection writes into the
        /// boxed object, so this works for a record that is a struct too.
        /// </summary>
        private void SetField(object target, string name, JsonElement value, string where)
        {
            var type = target.GetType();
            MemberInfo? member = FindMember(type, name);
            switch (member)
            {
                case FieldInfo f:
                    f.SetValue(target, Convert(value, f.FieldType, where));
                    break;
                case PropertyInfo p:
                    p.SetValue(target, Convert(value, p.PropertyType, where));
                    break;
                default:
                    throw new DocumentException($"document '{document.Source}': {where}: '{type.Name}' has no settable field '{name}'");
            }
        }

        /// <summary>
        /// Climbs from the most derived class to just below object, looking only at members each
        /// class declares itself. That way a private field of a base class is found, which a plain
        /// lookup on the derived type would miss, and a derived member wins over a base one of the
        /// same name. Names must match in case.
        /// </summary>
        private static MemberInfo? FindMember(Type type, string name)
        {
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                var field = t.GetField(name, MemberFlags | BindingFlags.DeclaredOnly);
                // A member that is readonly, or non-public without the attribute, is passed over
                // and the search goes on to a property of that name and then to the base class.
                if (field is not null && !field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(SceneFieldAttribute))))
                {
                    return field;
                }

                var property = t.GetProperty(name, MemberFlags | BindingFlags.DeclaredOnly);
                if (property?.SetMethod is { } setter && (setter.IsPublic || property.IsDefined(typeof(SceneFieldAttribute))))
                {
                    return property;
                }
            }

            return null;
        }

        /// <summary>
        /// Turns a JSON value into an object of the member's type. The order of the cases matters:
        /// references, assets and null are handled before the type is looked at, and the general
        /// record case comes last.
        /// </summary>
        private object? Convert(JsonElement v, Type type, string where)
        {
            Exception Bad(string what) => new DocumentException($"document '{document.Source}': {where}: {what}");

            // An object with a string "ref" is a reference whatever the target type, and its other
            // entries are ignored. As items and nested fields also pass through here, references
            // work at any depth.
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
            {
                return ResolveRef(r.GetString()!, type, where);
            }

            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
            {
                string assetName = a.GetString()!;
                // Having no resolver and having a resolver that finds nothing both end in this
                // message.
                return assets?.Load(assetName, type) ?? throw Bad($"no asset '{assetName}' of type {type.Name}");
            }

            if (v.ValueKind == JsonValueKind.Null)
            {
                // Null gives a value type its default: an int becomes 0, while an int? becomes
                // null.
                return type.IsValueType ? Activator.CreateInstance(type) : null;
            }

            var underlying = Nullable.GetUnderlyingType(type) ?? type;
            try
            {
                if (underlying == typeof(JsonElement))
                {
                    // A clone stays readable after the JsonDocument it came from is disposed.
                    return v.Clone();
                }

                if (underlying == typeof(string))
                {
                    // A value that is not a string keeps its JSON text: 12 becomes "12" and true
                    // becomes "true".
                    return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
                }

                // Must stand before the primitive case, since bool is a primitive too and would
                // then be read as a number.
                if (underlying == typeof(bool))
                {
                    return v.GetBoolean();
                }

                if (underlying.IsEnum)
                {
                    // Names must match in case. A number must be whole but need not be a defined
                    // member, so combined flag values are accepted.
                    return v.ValueKind == JsonValueKind.String
                        ? Enum.Parse(underlying, v.GetString()!, ignoreCase: false)
                        : Enum.ToObject(underlying, v.GetInt64());
                }

                if (underlying.IsPrimitive || underlying == typeof(decimal))
                {
                    // ChangeType rounds to the nearest whole number, halves to even, so 2.5 gives
                    // an int of 2. A number out of range, such as 300 for a byte, throws an
                    // OverflowException that is reported below as not fitting.
                    return System.Convert.ChangeType(v.GetDouble(), underlying, CultureInfo.InvariantCulture);
                }

                if (underlying == typeof(Vector2) || underlying == typeof(Vector3) || underlying == typeof(Vector4) ||
                    underlying == typeof(Quaternion) || underlying == typeof(Color) || underlying == typeof(Color32))
                {
                    return ConvertVector(v, underlying) ?? throw Bad($"'{v.GetRawText()}' is not a {underlying.Name}");
                }

                if (underlying.IsArray)
                {
                    var element = underlying.GetElementType()!;
                    // A value that is not an array makes EnumerateArray throw, which is reported
                    // below. Each item's place gets its index, as in "field 'points'[2]".
                    var items = v.EnumerateArray().Select((x, i) => Convert(x, element, $"{where}[{i}]")).ToArray();
                    var array = Array.CreateInstance(element, items.Length);
                    for (int i = 0; i < items.Length; i++)
                    {
                        array.SetValue(items[i], i);
                    }

                    return array;
                }

                if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var element = underlying.GetGenericArguments()[0];
                    var list = (IList)Activator.CreateInstance(underlying)!;
                    int i = 0;
                    foreach (var x in v.EnumerateArray())
                    {
                        list.Add(Convert(x, element, $"{where}[{i++}]"));
                    }

                    return list;
                }

                // Components and scene objects are kept out, because they can only be given
                // through "ref"; an inline object for one falls through to the final error.
                if (v.ValueKind == JsonValueKind.Object && !typeof(Component).IsAssignableFrom(underlying) && underlying != typeof(SceneObject))
                {
                    var record = Activator.CreateInstance(underlying, nonPublic: true) ?? throw Bad($"cannot create {underlying.Name}");
                    foreach (var p in v.EnumerateObject())
                    {
                        SetField(record, p.Name, p.Value, $"{where}.{p.Name}");
                    }

                    return record;
                }
            }
            catch (DocumentException)
            {
                // An error from a nested item or record already names the deeper place; catching
                // it here would bury that under the outer one.
                throw;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException or JsonException)
            {
                throw Bad($"'{Shorten(v.GetRawText())}' does not fit a {underlying.Name} ({e.Message})");
            }

            throw Bad($"'{Shorten(v.GetRawText())}' does not fit a {underlying.Name}");
        }

        /// <summary>
        /// Component ids are looked up first, and an id found there is not tried as an object id. A
        /// component reference yields the component itself, its object or its transform, but not a
        /// sibling component.
        /// </summary>
        private object ResolveRef(string id, Type type, string where)
        {
            Exception Missing() => new DocumentException($"document '{document.Source}': {where}: no object or component with the id '{id}' fits a {type.Name}");

            if (componentsById.TryGetValue(id, out var component))
            {
                if (type.IsInstanceOfType(component))
                {
                    return component;
                }

                if (type == typeof(SceneObject))
                {
                    return component.SceneObject;
                }

                if (type == typeof(Transform) || typeof(Transform).IsAssignableFrom(type))
                {
                    return component.Transform;
                }

                throw Missing();
            }

            if (objectsById.TryGetValue(id, out var obj))
            {
                if (type == typeof(SceneObject))
                {
                    return obj;
                }

                // Checked before the components are searched, so any type the transform is an
                // instance of, base types included, yields the transform.
                if (type.IsInstanceOfType(obj.Transform))
                {
                    return obj.Transform;
                }

                return obj.GetComponent(type) ?? throw Missing();
            }

            throw Missing();
        }

        /// <summary>
        /// Returns null when the shape does not fit, and the caller turns that into an error naming
        /// the type. Colours also accept a hex string.
        /// </summary>
        private static object? ConvertVector(JsonElement v, Type type)
        {
            if (v.ValueKind == JsonValueKind.String && (type == typeof(Color) || type == typeof(Color32)))
            {
                if (!Color.TryParseHex(v.GetString()!, out var hex))
                {
                    return null;
                }

                return type == typeof(Color) ? hex : hex.ToColor32();
            }

            if (v.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var n = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // Type and item count together choose the reading. [3, 4] for a Vector3 gives (3, 4,
            // 0); a Quaternion takes three numbers as Euler angles but four as its raw components.
            // Color32 numbers are cast straight to bytes, dropping fractions, so 127.9 gives 127.
            return (type.Name, n.Length) switch
            {
                (nameof(Vector2), 2) => new Vector2(n[0], n[1]),
                (nameof(Vector3), 2) => new Vector3(n[0], n[1], 0),
                (nameof(Vector3), 3) => new Vector3(n[0], n[1], n[2]),
                (nameof(Vector4), 4) => new Vector4(n[0], n[1], n[2], n[3]),
                (nameof(Quaternion), 3) => EulerMath.FromEuler(new Vector3(n[0], n[1], n[2])),
                (nameof(Quaternion), 4) => new Quaternion(n[0], n[1], n[2], n[3]),
                (nameof(Color), 3) => new Color(n[0], n[1], n[2]),
                (nameof(Color), 4) => new Color(n[0], n[1], n[2], n[3]),
                (nameof(Color32), 3) => new Color32((byte)n[0], (byte)n[1], (byte)n[2]),
                (nameof(Color32), 4) => new Color32((byte)n[0], (byte)n[1], (byte)n[2], (byte)n[3]),
                _ => null,
            };
        }

        /// <summary>
        /// Keeps messages to 60 characters of JSON: a text of 60 stays whole, one of 61 becomes its
        /// first 57 plus three dots.
        /// </summary>
        private static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "...";
    }
}
