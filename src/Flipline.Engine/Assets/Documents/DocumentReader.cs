/*
 * Turns the JSON of a scene document into live objects in two steps, Plan and then Build, which
 * share the lists held by one ReadContext. Plan walks the tree depth first through ReadObject and
 * ReadComponent, claiming ids and creating detached component instances, and reads component
 * fields only after that walk, so a field may refer to an object that comes later. Such references
 * wait as fixups, because the objects do not exist yet. Build needs a Plan that ran to its end: it
 * creates the objects parents first, fills the fixups and then attaches the components. Place
 * follows the walk so that a failure can say where it arose.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>An object of the document, checked and waiting to be created.</summary>
internal sealed class ObjectPlan
{
    public int Id;
    /// <summary>
    /// Stays null until a string "name" has been read, so failures before that fall back to the
    /// index in Label. ReadObject refuses an object without the key, which is why Build can rely on
    /// it.
    /// </summary>
    public string? Name;
    public string? Tag;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public ObjectPlan? Parent;
    /// <summary>
    /// Position among the siblings, counted from 0; an unnamed third child is shown as "[2]".
    /// </summary>
    public int Index;
    public readonly List<ComponentPlan> Components = new(2);
    /// <summary>
    /// Null until Build creates the object. Children and fixups reach their target through it, so
    /// it must be set before either is handled.
    /// </summary>
    public SceneObject? Built;

    public string Label => Name ?? $"[{Index}]";

    public string Path() => Parent is null ? Label : Parent.Path() + "/" + Label;
}

/// <summary>A component of the document: its instance exists (detached) and gets its fields before it is attached.</summary>
internal sealed class ComponentPlan
{
    /// <summary>
    /// Optional, unlike an object's id: without the key it stays 0 and is not claimed, so any
    /// number of components may leave it out.
    /// </summary>
    public int Id;
    public required string TypeName;
    public required Component Instance;
    public required ObjectPlan Owner;
    public bool Enabled = true;
    /// <summary>
    /// An Undefined kind means that the document gave no "fields". The element reads from the
    /// parsed JSON document, which therefore has to stay undisposed until the fields have been
    /// read.
    /// </summary>
    public JsonElement Fields;
}

/// <summary>
/// Reads one document into plans and component instances (everything that can fail), then creates
/// the objects. Nothing touches a scene until the whole document has been checked.
/// </summary>
internal sealed partial class ReadContext
{
    /// <summary>
    /// One bit per key, so that a single int can record which keys an object has had: after "id"
    /// and "name" it holds 1 | 2 = 3, and a second "name" is caught because 3 &amp; 2 is not zero.
    /// A new key needs the next free power of two.
    /// </summary>
    private const int KeyId = 1, KeyName = 2, KeyTag = 4, KeyLayer = 8, KeyActive = 16, KeyPosition = 32,
        KeyRotation = 64, KeyEuler = 128, KeyScale = 256, KeyComponents = 512, KeyChildren = 1024;

    /// <summary>
    /// Objects and components share this one id space; a value is either an ObjectPlan or a
    /// ComponentPlan.
    /// </summary>
    private readonly Dictionary<int, object> _ids;
    /// <summary>
    /// Parents stand before their children, which Build depends on when it looks up the parent's
    /// created object.
    /// </summary>
    private readonly List<ObjectPlan> _objects;
    /// <summary>
    /// In document order. Chunk contexts read this same list from several threads, so nothing may
    /// be added once field reading has begun.
    /// </summary>
    private readonly List<ComponentPlan> _components;
    /// <summary>
    /// Belongs to one context alone, unlike the three tables above; a chunk's entries are appended
    /// to the main context's list afterwards.
    /// </summary>
    private readonly List<(Slot Slot, ObjectPlan Target, bool Transform)> _fixups = new();

    public ReadContext(string document, ComponentRegistry registry, IAssetResolver? assets, SceneDocumentOptions options)
    {
        Place = new Place(document);
        Registry = registry;
        Assets = assets;
        Options = options;
        _ids = new();
        _objects = new();
        _components = new();
    }

    public Place Place { get; }
    public ComponentRegistry Registry { get; }
    public IAssetResolver? Assets { get; }
    public SceneDocumentOptions Options { get; }

    public int ObjectCount => _objects.Count;

    /// <summary>
    /// Only makes the exception; the caller has to throw it.
    /// </summary>
    public SceneDocumentException Fail(string reason) => Place.Fail(reason);

    /// <summary>
    /// Gives an ObjectPlan, a ComponentPlan or null for an unknown id. The answer is complete only
    /// after the walk, since ids are claimed as their owners are met.
    /// </summary>
    public object? Lookup(int id) => _ids.TryGetValue(id, out var found) ? found : null;

    /// <summary>
    /// Records a reference whose target is still only a plan. The flag chooses what the slot
    /// receives in Build: the target's Transform, or the object itself.
    /// </summary>
    public void AddFixup(in Slot slot, ObjectPlan target, bool transform) => _fixups.Add((slot, target, transform));

    /// <summary>The references to fill once the objects exist, in the order a build fills them.</summary>
    internal IReadOnlyList<(Slot Slot, ObjectPlan Target, bool Transform)> Fixups => _fixups;

    // ---- checking -------------------------------------------------------------------------

    /// <summary>
    /// Checks the whole document and prepares every component; throws on the first problem. With
    /// <paramref name="parts"/>, the top-level objects were parsed apart and the root's list is empty.
    /// </summary>
    /// <param name="inParallel">Whether a large document's components may be spread over threads
    /// (not by default).</param>
    public void Plan(JsonElement root, IReadOnlyList<JsonElement>? parts = null, bool inParallel = false)
    {
        Place.Enter(null);
        if (root.ValueKind != JsonValueKind.Object) throw Fail($"a scene document is a JSON object, got {ValueCodec.Kind(root)}");
        bool hasFormat = false;
        // The default element has the kind Undefined, which serves as the mark for "not seen yet"
        // in the duplicate check and after the loop.
        JsonElement objects = default;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "format":
                    if (hasFormat) throw Fail("\"format\" is given twice");
                    hasFormat = true;
                    if (!p.Value.TryGetInt32(out var format) || format != 1)
                        throw Fail($"unsupported format {p.Value.GetRawText()} (this program reads format 1)");
                    break;
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Fail($"\"name\" must be a string, got {ValueCodec.Kind(p.Value)}");
                    break;
                case "objects":
                    if (objects.ValueKind != JsonValueKind.Undefined) throw Fail("\"objects\" is given twice");
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fail($"\"objects\" must be an array, got {ValueCodec.Kind(p.Value)}");
                    objects = p.Value;
                    break;
                default:
                    throw Fail($"unknown key \"{p.Name}\" at the top of the document");
            }
        }
        // Keys may come in any order, so a missing one shows only after the loop. "objects" may be
        // absent: the document then simply plans no objects.
        if (!hasFormat) throw Fail("\"format\" is missing");
        if (objects.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            // Top-level objects start at depth 1 and are numbered from 0 in both cases. The parts
            // are read only if the root has an "objects" array, even an empty one.
            if (parts is null)
                foreach (var o in objects.EnumerateArray()) ReadObject(o, null, i++, 1);
            else
                foreach (var o in parts) ReadObject(o, null, i++, 1);
        }
        // Spread only when asked: the check of a bundle being loaded, which a start waits for. Any
        // other read (a template while playing, the next build in the background) stays on its
        // thread rather than take the pool from the game.
        bool spread = inParallel && _components.Count >= ParallelFrom;
        // By now every object and component is planned and every id claimed, so fields can look up
        // ids further down the document. As an example of the spread, 200 components that all keep
        // to themselves make (200 + 63) / 64 = 4 chunks: three of 64 and one of 8.
        if (spread) ForEachComponent(static (ctx, c) => ctx.ReadFields(c), keepFixups: true);
        else
            foreach (var c in _components) ReadFields(c);
        CheckSoundness(objects, spread);
    }

    /// <summary>
    /// Checks one object completely and records it before going into its components and then its
    /// children. That gives the parent-first order of the lists, whatever order the keys have in
    /// the JSON.
    /// </summary>
    private void ReadObject(JsonElement e, ObjectPlan? parent, int index, int depth)
    {
        var plan = new ObjectPlan { Parent = parent, Index = index };
        Place.Enter(plan);
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"expected an object, got {ValueCodec.Kind(e)}");
        // Fetched ahead of the loop so that a failure in any key can name the object, even when
        // "name" is written last. A name of the wrong kind is passed over here and refused in the
        // loop.
        if (e.TryGetProperty("name", out var nameValue) && nameValue.ValueKind == JsonValueKind.String) plan.Name = nameValue.GetString();
        if (depth > Options.MaxDepth) throw Fail($"objects are nested more than {Options.MaxDepth} deep");
        // Tested before the object is added, so exactly MaxObjects are allowed. The place is
        // cleared first because the limit concerns the document and not the object that happened
        // to reach it.
        if (_objects.Count >= Options.MaxObjects)
        {
            Place.Enter(null);
            throw Fail($"the document has more than {Options.MaxObjects} objects");
        }

        int seen = 0;
        // Only remembered during the loop: going into them at once would claim their ids and list
        // them before this object.
        JsonElement components = default, children = default;
        foreach (var p in e.EnumerateObject())
        {
            int key = p.Name switch
            {
                "id" => KeyId, "name" => KeyName, "tag" => KeyTag, "layer" => KeyLayer, "active" => KeyActive,
                "position" => KeyPosition, "rotation" => KeyRotation, "euler" => KeyEuler, "scale" => KeyScale,
                "components" => KeyComponents, "children" => KeyChildren,
                _ => throw Fail($"unknown key \"{p.Name}\""),
            };
            if ((seen & key) != 0) throw Fail($"\"{p.Name}\" is given twice");
            seen |= key;
            var v = p.Value;
            switch (key)
            {
                case KeyId:
                    if (!v.TryGetInt32(out plan.Id)) throw Fail($"\"id\" must be an integer, got {ValueCodec.Raw(v)}");
                    break;
                case KeyName:
                    if (v.ValueKind != JsonValueKind.String) throw Fail($"\"name\" must be a string, got {ValueCodec.Kind(v)}");
                    break;
                case KeyTag:
                    if (v.ValueKind != JsonValueKind.String) throw Fail($"\"tag\" must be a string, got {ValueCodec.Kind(v)}");
                    plan.Tag = v.GetString();
                    break;
                case KeyLayer:
                    if (!v.TryGetInt32(out plan.Layer) || plan.Layer is < 0 or > 31) throw Fail($"\"layer\" must be an integer from 0 to 31, got {ValueCodec.Raw(v)}");
                    break;
                case KeyActive:
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail($"\"active\" must be true or false, got {ValueCodec.Kind(v)}");
                    plan.Active = v.GetBoolean();
                    break;
                case KeyPosition:
                    plan.Position = ReadVector3(v, "position");
                    break;
                case KeyScale:
                    plan.Scale = ReadVector3(v, "scale");
                    break;
                case KeyRotation:
                    plan.Rotation = ReadRotation(v);
                    break;
                case KeyEuler:
                    // Converted straight away into the same field that "rotation" fills, so the
                    // plan does not keep which of the two was given.
                    plan.Rotation = Rotations.FromEuler(ReadVector3(v, "euler"));
                    break;
                case KeyComponents:
                    if (v.ValueKind != JsonValueKind.Array) throw Fail($"\"components\" must be an array, got {ValueCodec.Kind(v)}");
                    components = v;
                    break;
                case KeyChildren:
                    if (v.ValueKind != JsonValueKind.Array) throw Fail($"\"children\" must be an array, got {ValueCodec.Kind(v)}");
                    children = v;
                    break;
            }
        }
        // Both keys write plan.Rotation, so without this check whichever came later would silently
        // win.
        if ((seen & KeyRotation) != 0 && (seen & KeyEuler) != 0) throw Fail("give \"rotation\" or \"euler\", not both");
        if ((seen & KeyName) == 0) throw Fail("\"name\" is missing");
        if ((seen & KeyId) == 0) throw Fail("\"id\" is missing");
        Claim(plan.Id, plan);
        _objects.Add(plan);

        if (components.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            // The nested reads move Place on and do not put it back, so every check of this object
            // has to come before this point.
            foreach (var c in components.EnumerateArray()) ReadComponent(c, plan, i++);
        }
        if (children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var child in children.EnumerateArray()) ReadObject(child, plan, i++, depth + 1);
        }
    }

    /// <summary>
    /// Creates the instance and checks the component's own keys, but leaves its fields as raw JSON
    /// for ReadFields. The constructor thus runs during the walk, in document order, on the thread
    /// that called Plan.
    /// </summary>
    private void ReadComponent(JsonElement e, ObjectPlan owner, int index)
    {
        Place.Enter(owner);
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"component {index}: expected an object, got {ValueCodec.Kind(e)}");
        // The type is needed before the loop, because the instance must exist when "enabled" is
        // judged and later failures should name the component. A repeated "type" is still caught
        // in the loop.
        if (!e.TryGetProperty("type", out var typeValue) || typeValue.ValueKind != JsonValueKind.String)
            throw Fail($"component {index}: \"type\" is missing or not a string");
        var typeName = typeValue.GetString()!;
        if (!Registry.TryGetType(typeName, out var type)) throw Fail($"unknown component type \"{typeName}\"");
        Place.Component = typeName;
        if (_components.Count >= Options.MaxComponents)
        {
            Place.Enter(null);
            throw Fail($"the document has more than {Options.MaxComponents} components");
        }

        Component instance;
        // Reflection wraps an exception from the constructor in TargetInvocationException; the
        // inner message is the useful one.
        try { instance = ComponentRegistry.Create(type); }
        catch (TargetInvocationException x) { throw Fail($"could not be created: {x.InnerException?.Message ?? x.Message}"); }
        var plan = new ComponentPlan { TypeName = typeName, Instance = instance, Owner = owner };
        bool hasId = false, hasType = false, hasEnabled = false;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "id":
                    if (hasId) throw Fail("\"id\" is given twice");
                    hasId = true;
                    if (!v.TryGetInt32(out plan.Id)) throw Fail($"\"id\" must be an integer, got {ValueCodec.Raw(v)}");
                    break;
                case "type":
                    if (hasType) throw Fail("\"type\" is given twice");
                    hasType = true;
                    break;
                case "enabled":
                    if (hasEnabled) throw Fail("\"enabled\" is given twice");
                    hasEnabled = true;
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail($"\"enabled\" must be true or false, got {ValueCodec.Kind(v)}");
                    plan.Enabled = v.GetBoolean();
                    // Build sets Enabled on behaviours only, so a false here would otherwise be
                    // lost. A true on another kind of component changes nothing and is accepted.
                    if (!plan.Enabled && instance is not Behaviour) throw Fail("only behaviours can be disabled");
                    break;
                case "fields":
                    if (plan.Fields.ValueKind != JsonValueKind.Undefined) throw Fail("\"fields\" is given twice");
                    if (v.ValueKind != JsonValueKind.Object) throw Fail($"\"fields\" must be an object, got {ValueCodec.Kind(v)}");
                    plan.Fields = v;
                    break;
                default:
                    throw Fail($"unknown key \"{p.Name}\"");
            }
        }
        // Decided by the key's presence and not by its value, so a written 0 is claimed like any
        // other id.
        if (hasId) Claim(plan.Id, plan);
        owner.Components.Add(plan);
        _components.Add(plan);
    }

    /// <summary>
    /// Without "fields" the instance keeps what its constructor set. The context passed on is the
    /// one this runs in, which may be a chunk's, so that fixups and the failure place stay with the
    /// thread doing the reading.
    /// </summary>
    private void ReadFields(ComponentPlan c)
    {
        if (c.Fields.ValueKind == JsonValueKind.Undefined) return;
        Place.Enter(c.Owner, c.TypeName);
        MemberTable.For(c.Instance.GetType()).Read(c.Instance, c.Fields, this, 0, isRecord: false);
    }

    /// <summary>
    /// Refuses a repeated id even across kinds: if an object has id 5, a component with id 5 fails
    /// with a message naming that object.
    /// </summary>
    private void Claim(int id, object plan)
    {
        if (_ids.TryGetValue(id, out var taken)) throw Fail($"id {id} is already used by {Describe(taken)}");
        _ids.Add(id, plan);
    }

    private static string Describe(object plan) => plan switch
    {
        ObjectPlan o => $"object \"{o.Path()}\"",
        ComponentPlan c => $"the {c.TypeName} component of \"{c.Owner.Path()}\"",
        _ => "something else",
    };

    /// <summary>
    /// The key is pushed so that a failure while reading the numbers points at it. A throw skips
    /// the Pop, which does no harm to the message because reading ends there.
    /// </summary>
    private Vector3 ReadVector3(JsonElement v, string key)
    {
        Span<float> xyz = stackalloc float[3];
        Place.PushField(key);
        VectorCodec.ReadNumbers(v, this, xyz, "expected an array of 3 numbers");
        Place.Pop();
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

    private Quaternion ReadRotation(JsonElement v)
    {
        Span<float> q = stackalloc float[4];
        Place.PushField("rotation");
        VectorCodec.ReadNumbers(v, this, q, "expected a quaternion [x, y, z, w]");
        var rotation = new Quaternion(q[0], q[1], q[2], q[3]);
        float len2 = rotation.LengthSquared();
        // A squared length below 1e-12 means a length under about 1e-6, too short to normalise
        // sensibly. Very large numbers fail as well: 1e20 squared overflows a float to infinity.
        if (!float.IsFinite(len2) || len2 < 1e-12f) throw Fail("the quaternion has no direction");
        Place.Pop();
        // Stored rotations are kept bit for bit; only hand-written ones that are clearly off get normalised.
        return MathF.Abs(len2 - 1f) > 1e-4f ? Quaternion.Normalize(rotation) : rotation;
    }

    // ---- building -------------------------------------------------------------------------

    /// <summary>
    /// Creates the planned objects (at the top of <paramref name="scene"/>, or below <paramref name="parent"/>),
    /// fills the references to them, then attaches every component in document order.
    /// </summary>
    public List<SceneObject> Build(Scene? scene, Transform? parent)
    {
        // Holds the top-level objects alone; it is both the result and what the catch block cleans
        // up, so each is added as soon as it exists.
        var roots = new List<SceneObject>();
        try
        {
            foreach (var plan in _objects)
            {
                var name = plan.Name!;
                SceneObject obj;
                // The planned parent comes first, then the caller's parent, then the scene; a
                // scene passed together with a parent is not used. With neither, the top-level
                // objects are created detached.
                if (plan.Parent is not null) obj = new SceneObject(name, plan.Parent.Built!.Transform);
                else if (parent is not null) obj = new SceneObject(name, parent);
                else if (scene is not null) obj = new SceneObject(name, scene);
                else obj = new SceneObject(name);
                if (plan.Parent is null) roots.Add(obj);
                plan.Built = obj;
                if (plan.Tag is not null) obj.Tag = plan.Tag;
                obj.Layer = plan.Layer;
                if (!plan.Active) obj.SetActiveRaw(false);
                obj.Transform.SetLocalPoseExact(plan.Position, plan.Rotation, plan.Scale);
            }
            // Runs once all objects exist, as a reference may point forward or to its own owner,
            // and before any component is attached, so that components join their objects with
            // these references already filled.
            foreach (var (slot, target, transform) in _fixups)
            {
                // A setter that throws under reflection arrives wrapped, and is reported with the
                // target's path. Any other exception goes unchanged to the outer catch, which
                // cleans up as well.
                try { slot.Assign(transform ? target.Built!.Transform : target.Built); }
                catch (TargetInvocationException x)
                {
                    Place.Enter(null);
                    throw Fail($"a reference to \"{target.Path()}\" could not be set: {x.InnerException?.Message ?? x.Message}");
                }
            }
            foreach (var c in _components)
            {
                // Set before attaching, so that a disabled behaviour is already disabled when
                // AddComponent receives it.
                if (c.Instance is Behaviour b) b.Enabled = c.Enabled;
                // Hands over the very instance made during Plan, so a second Build on the same
                // context would hand out the same components again.
                c.Owner.Built!.AddComponent(c.Instance);
            }
            return roots;
        }
        catch
        {
            // Leave nothing half-made behind.
            foreach (var root in roots) Director.DestroyDetached(root);
            throw;
        }
    }
}
