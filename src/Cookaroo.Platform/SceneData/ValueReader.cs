/*
 * Turns parsed scene JSON into typed C# values and writes them onto live objects. FillMembers
 * matches JSON keys to members through TypePlan, SetMember hands the value to TryRead, and TryRead
 * picks a reader by the member's type. Lists call TryRead again for their items and records call
 * FillMembers again, so nested data recurses along the same path while the Site grows to name the
 * spot. Readers return false once they have added to the shared error list, and ReadRecord
 * compares that list's count before and after, so errors must only be added during a read.
 * References and bindings are resolved while reading, so the objects and components they name must
 * already be findable through the scene.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Cookaroo.Platform;

/// <summary>
/// Converts scene JSON into member values by the member's type: numbers, strings, enums, vectors, colours,
/// sprites and other assets, references to objects and components, method bindings, lists and nested
/// records. Every failure is reported with its site and the value is left alone.
/// </summary>
internal sealed class ValueReader(SceneBuilder scene, SceneErrors errors)
{
    /// <summary>
    /// Pivot used when a sprite is given as a bare path or has no "pivot" key.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // ---- members --------------------------------------------------------------------------------

    /// <summary>Sets each key of <paramref name="fields"/> on the matching member of <paramref name="target"/>.</summary>
    public void FillMembers(object target, DataNode fields, in Site site, SceneObject owner)
    {
        // The plan comes from the runtime type, so members declared on a derived class are found
        // even when the caller holds a base type.
        var plan = TypePlan.For(target.GetType());
        // A repeated key is reported but does not stop the loop below, so errors in the other keys
        // still come out in the same pass.
        if (fields.Duplicate is { } dup) errors.Add(site, dup.Line, $"the key '{dup.Name}' appears twice");
        foreach (var p in fields.Properties)
        {
            // The outermost key becomes the site's field and deeper keys are appended to it, which
            // lets a nested record report its full location when ReadRecord calls back into here.
            var memberSite = site.Field is null ? site.WithField(p.Name) : site.Member(p.Name);
            var member = FindMember(plan, p.Name, memberSite, p.Line);
            if (member is not null) SetMember(target, member, p.Value, memberSite, owner);
        }
    }

    /// <summary>
    /// Looks up by exact name and, on a miss, reports the most helpful message it can build. A null
    /// result means the error is already recorded, so callers just skip the key.
    /// </summary>
    public MemberPlan? FindMember(TypePlan plan, string name, in Site site, int line)
    {
        var member = plan.Find(name);
        if (member is not null) return member;
        // NearName also gives null when several members differ only in case, because the plan
        // stores null for such a clash. The message then lists the settable members instead of
        // picking one of them.
        var what = plan.NearName(name) is { } near
            ? $"{plan.Type.Name} has no field '{name}' (did you mean '{near}'? names match exactly)"
            : $"{plan.Type.Name} has no field '{name}' that scene data can set ({plan.MemberList()})";
        errors.Add(site, line, what);
        return null;
    }

    /// <summary>
    /// Reads the value first and assigns only on success, so a value that cannot be read leaves a
    /// settable member as it was.
    /// </summary>
    public void SetMember(object target, MemberPlan member, DataNode value, in Site site, SceneObject owner)
    {
        // Only read-only members need their current value: it is the list or record that TryRead
        // fills. Settable members pass null and get a fresh instance.
        var existing = member.CanSet ? null : member.Get(target);
        if (!member.CanSet && existing is null)
        {
            // With no setter and no instance there is nowhere to put the data, so the value is not
            // even read.
            errors.Add(site, value.Line, $"{member.Name} is read-only and empty, so scene data cannot fill it");
            return;
        }
        if (!TryRead(value, member.Type, site, owner, existing, out var result)) return;
        if (!member.CanSet) return; // filled in place
        try
        {
            // Reflection wraps an exception thrown by a property setter in
            // TargetInvocationException, so the useful text is in the inner exception. An
            // ArgumentException comes from reflection itself when it rejects the value. Both
            // become scene errors, so one failing member does not stop the rest.
            member.Set(target, result);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            errors.Add(site, value.Line, $"setting {member.Name} failed: {e.InnerException.Message}");
        }
        catch (ArgumentException e)
        {
            errors.Add(site, value.Line, $"setting {member.Name} failed: {e.Message}");
        }
    }

    // ---- values ---------------------------------------------------------------------------------

    /// <summary>
    /// Reads a value of <paramref name="type"/>. <paramref name="existing"/> is the list or record of a
    /// read-only member, to fill in place.
    /// </summary>
    public bool TryRead(DataNode node, Type type, in Site site, SceneObject owner, object? existing, out object? value)
    {
        value = null;
        // An int? is read as an int once null has been dealt with. Boxing a nullable yields the
        // plain inner value, so the result can be assigned to the member as it is.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            if (node.IsNull) return true;
            type = inner;
        }
        // Null is accepted for reference types and refused for plain value types. For a read-only
        // list or record it succeeds without touching the instance, so the present contents stay.
        if (node.IsNull)
        {
            if (!type.IsValueType) return true;
            return Refuse(site, node, $"null is not a value for {TypeWord(type)}");
        }

        if (type == typeof(string))
        {
            if (node.IsString) { value = node.Text; return true; }
            return Fail(site, node, "expected a string");
        }
        if (type == typeof(bool))
        {
            if (node.IsBool) { value = node.Kind == DataKind.True; return true; }
            return Fail(site, node, "expected true or false");
        }
        if (type.IsEnum) return ReadEnum(node, type, site, out value);
        // IsPrimitive also covers char, nint and nuint, which ReadNumber turns down itself. Bool
        // is primitive too and must be handled before this line.
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(node, type, site, out value);
        if (type == typeof(Vector2)) return ReadVector(node, site, 2, 2, out value);
        // The minimum of 2 lets a Vector3 be written as [x, y], with z becoming 0.
        if (type == typeof(Vector3)) return ReadVector(node, site, 2, 3, out value);
        if (type == typeof(Vector4)) return ReadVector(node, site, 4, 4, out value);
        if (type == typeof(Color)) return ReadColor(node, site, out value);
        if (type == typeof(Sprite)) return ReadSprite(node, site, out value);
        if (type == typeof(SceneObject)) return ReadObjectReference(node, site, owner, out value);
        if (type == typeof(Transform))
        {
            if (!ReadObjectReference(node, site, owner, out var o)) return false;
            // The cast and the null-forgiving mark hold because ReadObjectReference returns true
            // only after setting a non-null SceneObject.
            value = ((SceneObject)o!).Transform;
            return true;
        }
        if (typeof(Component).IsAssignableFrom(type)) return ReadComponentReference(node, type, site, owner, out value);
        if (type == typeof(MethodBinding)) return ReadBinding(node, site, owner, out value);
        if (type == typeof(object)) return ReadArgument(node, site, out value);
        if (ListElementType(type) is { } element) return ReadList(node, type, element, site, owner, existing, out value);
        // Must come before the record test: a class with a constructor taking a path can also pass
        // IsPlainRecord, and would then demand a JSON object instead of a path string.
        if (AssetConstructor(type) is { } assetCtor) return ReadAsset(node, type, assetCtor, site, out value);
        if (IsPlainRecord(type)) return ReadRecord(node, type, site, owner, existing, out value);
        return Refuse(site, node, $"scene data cannot set a member of type {type.Name}");
    }

    /// <summary>Reports "expected ..., got (the value)".</summary>
    private bool Fail(in Site site, DataNode node, string expected)
    {
        errors.Add(site, node.Line, $"{expected}, got {node.Describe()}");
        return false;
    }

    /// <summary>Reports a problem that needs no description of the value.</summary>
    private bool Refuse(in Site site, DataNode node, string what)
    {
        errors.Add(site, node.Line, what);
        return false;
    }

    /// <summary>The C# word for a type where there is one ("int", "string"), else its name.</summary>
    internal static string TypeWord(Type t) => Type.GetTypeCode(t) switch
    {
        _ when t.IsEnum => t.Name,
        TypeCode.Boolean => "bool",
        TypeCode.Int32 => "int",
        TypeCode.Int64 => "long",
        TypeCode.Int16 => "short",
        TypeCode.Byte => "byte",
        TypeCode.SByte => "sbyte",
        TypeCode.UInt32 => "uint",
        TypeCode.UInt64 => "ulong",
        TypeCode.UInt16 => "ushort",
        TypeCode.Single => "float",
        TypeCode.Double => "double",
        TypeCode.Decimal => "decimal",
        TypeCode.String => "string",
        _ => t == typeof(object) ? "object" : t.Name,
    };

    /// <summary>
    /// Goes by the first letter alone: "int" gives "an int" and "float" gives "a float". The word
    /// must not be empty, since word[0] would throw.
    /// </summary>
    internal static string WithArticle(string word) => ("aeiouAEIOU".Contains(word[0], StringComparison.Ordinal) ? "an " : "a ") + word;

    /// <summary>
    /// Fractional types go through double. Whole-number types are parsed from the literal's text,
    /// so large values do not lose digits on the way through a double.
    /// </summary>
    private bool ReadNumber(DataNode node, Type type, in Site site, out object? value)
    {
        value = null;
        var word = TypeWord(type);
        var fractional = type == typeof(float) || type == typeof(double) || type == typeof(decimal);
        if (!node.IsNumber) return Fail(site, node, fractional ? $"expected a number ({word})" : $"expected a whole number ({word})");
        var text = node.Text!;
        if (fractional)
        {
            if (!node.TryDouble(out var d)) return Refuse(site, node, $"the number {text} is out of range for {word}");
            if (type == typeof(float))
            {
                var f = (float)d;
                // Casting a double that is too big for float gives infinity instead of throwing,
                // so 1e39 passes TryDouble and is caught only here.
                if (!float.IsFinite(f)) return Refuse(site, node, $"the number {text} is out of range for float");
                value = f;
            }
            else value = type == typeof(double) ? d : (decimal)d;
            return true;
        }
        // These are primitive types that TryRead sends here, but they have no JSON form, so they
        // are refused by name rather than converted.
        if (type == typeof(char) || type == typeof(nint) || type == typeof(nuint))
            return Refuse(site, node, $"scene data cannot set a member of type {type.Name}");
        if (!node.IsIntegerLiteral) return Fail(site, node, $"expected a whole number ({word})");
        try
        {
            // ulong is parsed on its own because its upper half, from 9223372036854775808 on, does
            // not fit in a long. The other types go through long and are narrowed by ChangeType,
            // which throws on overflow: 300 for a byte parses as a long, fails to narrow, and ends
            // in the "does not fit" error below.
            if (type == typeof(ulong)) value = ulong.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            else value = Convert.ChangeType(long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            errors.Add(site, node.Line, $"the number {text} does not fit in {word}");
            return false;
        }
    }

    /// <summary>
    /// Accepts a member name or a whole number. Names are tried in exact case first, then ignoring
    /// case.
    /// </summary>
    private bool ReadEnum(DataNode node, Type type, in Site site, out object? value)
    {
        value = null;
        // A [Flags] enum may hold combinations that have no name of their own, such as 3 for 1 and
        // 2, so the IsDefined checks below are waived for it.
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        // Enum.TryParse also accepts numbers inside strings, so text starting with a digit or sign
        // is kept away from it. "2" in quotes is an error, while a bare 2 takes the number branch.
        if (node.IsString && node.Text!.Length > 0 && !char.IsDigit(node.Text[0]) && node.Text[0] is not ('-' or '+'))
        {
            // TryParse also joins comma-separated names into one value, so without [Flags] the
            // result must still be a defined one.
            if (Enum.TryParse(type, node.Text, ignoreCase: false, out value) && (flags || Enum.IsDefined(type, value!))) return true;
            var folded = Enum.GetNames(type).Where(n => string.Equals(n, node.Text, StringComparison.OrdinalIgnoreCase)).ToList();
            // The wrong case is forgiven only when a single name matches. If an enum has both Left
            // and left, then LEFT is ambiguous and falls through to the error.
            if (folded.Count == 1) { value = Enum.Parse(type, folded[0]); return true; }
        }
        else if (node.IsIntegerLiteral && long.TryParse(node.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            value = Enum.ToObject(type, n);
            if (flags || Enum.IsDefined(type, value)) return true;
        }
        // TryParse or ToObject may have left a rejected value in the out parameter, so it is
        // cleared before failing.
        value = null;
        return Fail(site, node, $"expected a {type.Name}: one of {string.Join(", ", Enum.GetNames(type))} (or its number)");
    }

    /// <summary>
    /// The max argument chooses the vector type and min says how many components must be written.
    /// Only the pair 2 and 3 leaves one optional.
    /// </summary>
    private bool ReadVector(DataNode node, in Site site, int min, int max, out object? value)
    {
        value = null;
        var forms = max switch { 2 => "[x, y]", 3 => "[x, y] or [x, y, z]", _ => "[x, y, z, w]" };
        // The array test has to come first because the later ones use Items. Once AllNumbers
        // succeeds, v has exactly as many entries as the array, so the indexing below stays in
        // range.
        if (!node.IsArray || node.Items.Length < min || node.Items.Length > max || !AllNumbers(node, out var v))
            return Fail(site, node, $"expected {forms}");
        value = max switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0),
            _ => (object)new Vector4(v[0], v[1], v[2], v[3]),
        };
        return true;
    }

    /// <summary>
    /// The node must be an array. On false the values are only partly filled and must not be used.
    /// </summary>
    private static bool AllNumbers(DataNode node, out float[] values)
    {
        values = new float[node.Items.Length];
        for (var i = 0; i < values.Length; i++)
        {
            // The finite check is made on the float, not the double, because a number such as 1e39
            // becomes infinite only after the cast.
            if (!node.Items[i].IsNumber || !node.Items[i].TryDouble(out var d) || !float.IsFinite((float)d)) return false;
            values[i] = (float)d;
        }
        return true;
    }

    /// <summary>
    /// A string must start with '#' before TryParseHex is asked. An array of three channels gets an
    /// alpha of 1.
    /// </summary>
    private bool ReadColor(DataNode node, in Site site, out object? value)
    {
        value = null;
        const string forms = "expected a colour \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a] with channels 0..1";
        if (node.IsString)
        {
            if (node.Text!.StartsWith('#') && Color.TryParseHex(node.Text, out var c)) { value = c; return true; }
            return Fail(site, node, forms);
        }
        if (node.IsArray && node.Items.Length is 3 or 4 && AllNumbers(node, out var v))
        {
            // An array such as [255, 128, 0] has the right shape but the wrong scale, so it gets
            // its own message instead of the general list of forms.
            if (v.Any(x => x is < 0 or > 1)) return Refuse(site, node, "colour channels run from 0 to 1 (write \"#RRGGBB\" for 0..255 values)");
            value = new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
            return true;
        }
        return Fail(site, node, forms);
    }

    /// <summary>
    /// A bare path gives a sprite of size 1 by 1 with a centred pivot. The object form starts from
    /// the same defaults and overrides them with the keys present.
    /// </summary>
    private bool ReadSprite(DataNode node, in Site site, out object? value)
    {
        value = null;
        const string forms = "expected a sprite: \"art/file.svg\" or { \"svg\": \"art/file.svg\", \"size\": [w, h], \"pivot\": [x, y] }";
        if (node.IsString)
        {
            if (!CheckAsset(node, site)) return false;
            value = new Sprite(node.Text!, Vector2.One, Centre);
            return true;
        }
        if (!node.IsObject) return Fail(site, node, forms);
        if (node.Duplicate is { } dup) errors.Add(site, dup.Line, $"the key '{dup.Name}' appears twice");
        // Turns false on a problem that need not stop the reading, so one pass can report an
        // unknown key, a missing asset and a bad pivot together. The sprite is built only if it is
        // still true at the end.
        var ok = true;
        foreach (var p in node.Properties)
        {
            if (p.Name is not ("svg" or "size" or "pivot"))
            {
                errors.Add(site, p.Line, $"unknown sprite key '{p.Name}' (a sprite has svg, size, pivot)");
                ok = false;
            }
        }
        var svg = node["svg"];
        if (svg is null) { errors.Add(site, node.Line, "the sprite has no \"svg\" path"); return false; }
        if (!svg.IsString) return Fail(site, svg, "\"svg\" must be a path under content/");
        // The compound assignment does not short-circuit, so the path is checked even when an
        // unknown key was already found.
        ok &= CheckAsset(svg, site);

        var size = Vector2.One;
        if (node["size"] is { } sizeNode)
        {
            // A single number means a square: 2 becomes a size of 2 by 2. Anything else must pass
            // as [x, y].
            if (sizeNode.IsNumber && sizeNode.TryDouble(out var side)) size = new Vector2((float)side);
            else if (ReadVector(sizeNode, site.Member("size"), 2, 2, out var sv)) size = (Vector2)sv!;
            else ok = false;
        }
        var pivot = Centre;
        if (node["pivot"] is { } pivotNode)
        {
            if (ReadVector(pivotNode, site.Member("pivot"), 2, 2, out var pv)) pivot = (Vector2)pv!;
            else ok = false;
        }
        if (!ok) return false;
        value = new Sprite(svg.Text!, size, pivot);
        return true;
    }

    /// <summary>
    /// The constructor is the one found by AssetConstructor, so it takes exactly one string. It
    /// runs only after the path has passed CheckAsset.
    /// </summary>
    private bool ReadAsset(DataNode node, Type type, ConstructorInfo ctor, in Site site, out object? value)
    {
        value = null;
        if (!node.IsString) return Fail(site, node, $"expected the path under content/ of a {type.Name}");
        if (!CheckAsset(node, site)) return false;
        value = ctor.Invoke([node.Text]);
        return true;
    }

    /// <summary>
    /// The caller must already know the node is a string. The path's form is judged before its
    /// existence, so AssetExists is asked only about paths that ContentPaths raised no problem
    /// with.
    /// </summary>
    private bool CheckAsset(DataNode pathNode, in Site site)
    {
        var path = pathNode.Text!;
        if (ContentPaths.Problem(path) is { } bad)
        {
            errors.Add(site, pathNode.Line, bad);
            return false;
        }
        if (!scene.AssetExists(path))
        {
            errors.Add(site, pathNode.Line, $"the asset '{path}' does not exist under {scene.ContentName}/");
            return false;
        }
        return true;
    }

    // ---- references -----------------------------------------------------------------------------

    private bool ReadObjectReference(DataNode node, in Site site, SceneObject owner, out object? value)
    {
        value = null;
        if (!node.IsString) return Fail(site, node, "expected the path of an object (\"Canvas/Panel/Play\")");
        // The '#' introduces a component type in component references. Here it gets a specific
        // message instead of failing as an unknown object path.
        if (node.Text!.Contains('#', StringComparison.Ordinal))
            return Refuse(site, node, "an object reference names no component type (drop the '#...')");
        // A null result comes with the reason in problem, which is then reported at this node's
        // line.
        if (scene.ResolveObject(node.Text, owner, out var problem) is not { } target)
        {
            errors.Add(site, node.Line, problem!);
            return false;
        }
        value = target;
        return true;
    }

    /// <summary>
    /// Splits the text at the first '#'. "Yard/Door#Lock" looks on Yard/Door for a Lock, while
    /// "Yard/Door" alone looks for the member's own type.
    /// </summary>
    private bool ReadComponentReference(DataNode node, Type type, in Site site, SceneObject owner, out object? value)
    {
        value = null;
        if (!node.IsString) return Fail(site, node, $"expected a reference to a {type.Name}: \"Object/Path\" or \"Object/Path#TypeName\"");
        var text = node.Text!;
        var hash = text.IndexOf('#', StringComparison.Ordinal);
        var path = hash < 0 ? text : text[..hash];
        var wanted = type;
        if (hash >= 0)
        {
            var resolved = ComponentTypes.Resolve(text[(hash + 1)..]);
            if (resolved.Type is null) { errors.Add(site, node.Line, resolved.Problem!); return false; }
            // The named type must fit the member, so it may be the member's type or one derived
            // from it. Checking before the lookup means a wrong type is reported even if the
            // object does not exist either.
            if (!type.IsAssignableFrom(resolved.Type))
            {
                errors.Add(site, node.Line, $"{resolved.Type.Name} is not a {type.Name}, so it cannot go in this field");
                return false;
            }
            wanted = resolved.Type;
        }
        if (scene.ResolveObject(path, owner, out var problem) is not { } target)
        {
            errors.Add(site, node.Line, problem!);
            return false;
        }
        foreach (var c in target.Components)
        {
            // The first match in component order wins and derived types count. If an object has
            // several that fit, naming a narrower type after '#' can select among them.
            if (wanted.IsInstanceOfType(c)) { value = c; return true; }
        }
        var has = target.Components.Count == 0 ? "it has no components" : "it has " + string.Join(", ", target.Components.Select(c => c.GetType().Name));
        errors.Add(site, node.Line, $"the object '{target.Path}' has no {wanted.Name} ({has})");
        return false;
    }

    /// <summary>
    /// Builds a binding only after confirming that the target has a behaviour able to take the
    /// call, so a wrong method name surfaces as a scene error with a line number.
    /// </summary>
    private bool ReadBinding(DataNode node, in Site site, SceneObject owner, out object? value)
    {
        value = null;
        if (!node.IsObject) return Fail(site, node, "expected a binding { \"target\": \"Object/Path\", \"method\": \"Name\", \"argument\": value }");
        if (node.Duplicate is { } dup) errors.Add(site, dup.Line, $"the key '{dup.Name}' appears twice");
        var ok = true;
        foreach (var p in node.Properties)
        {
            if (p.Name is not ("target" or "method" or "argument"))
            {
                errors.Add(site, p.Line, $"unknown binding key '{p.Name}' (a binding has target, method, argument)");
                ok = false;
            }
        }
        // Without a "target" key the binding calls the object that owns the member being filled.
        var target = owner;
        if (node["target"] is { } targetNode)
        {
            // Returns at once, unlike an unknown key, because the method cannot be checked without
            // its target.
            if (!ReadObjectReference(targetNode, site.Member("target"), owner, out var t)) return false;
            target = (SceneObject)t!;
        }
        if (node["method"] is not { IsString: true } methodNode || methodNode.Text!.Length == 0)
        {
            // Read again because methodNode is not usable when the pattern fails. A missing key
            // has no line of its own, so the binding's line is reported instead.
            var m = node["method"];
            errors.Add(site, m?.Line ?? node.Line, m is null ? "the binding has no \"method\"" : $"\"method\" must be a method name, got {m.Describe()}");
            return false;
        }
        // A missing "argument" and an explicit null both leave this null, and both select a method
        // without parameters.
        object? argument = null;
        if (node["argument"] is { } argNode && !ReadArgument(argNode, site.Member("argument"), out argument)) return false;
        // Held back until here so that an unknown key is reported together with a bad method or
        // argument.
        if (!ok) return false;
        var method = methodNode.Text;
        if (BindingProblem(target, method, argument) is { } problem)
        {
            errors.Add(site, methodNode.Line, problem);
            return false;
        }
        value = new MethodBinding(target, method, argument);
        return true;
    }

    /// <summary>
    /// A call argument, and any member typed <c>object</c>: a whole number is an int, another number a float,
    /// then bool and string; null is no argument.
    /// </summary>
    private bool ReadArgument(DataNode node, in Site site, out object? value)
    {
        value = null;
        switch (node.Kind)
        {
            case DataKind.Null:
                return true;
            case DataKind.String:
                value = node.Text;
                return true;
            case DataKind.True or DataKind.False:
                value = node.Kind == DataKind.True;
                return true;
            case DataKind.Number when node.IsIntegerLiteral:
                // The way the number is written decides its type: 3 is an int and 3.5 a float. A
                // whole number beyond int, such as 3000000000, is refused rather than quietly
                // turned into a float.
                if (!int.TryParse(node.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                    return Refuse(site, node, $"the number {node.Text} does not fit in an int argument");
                value = i;
                return true;
            case DataKind.Number:
                // A double too large for float would become infinite in the cast, so it is refused
                // first.
                if (!node.TryDouble(out var d) || !float.IsFinite((float)d))
                    return Refuse(site, node, $"the number {node.Text} does not fit in a float argument");
                value = (float)d;
                return true;
            default:
                return Fail(site, node, "the argument must be an int, a float, a bool or a string");
        }
    }

    /// <summary>Why no behaviour of the target can take this call, or null when one can.</summary>
    internal static string? BindingProblem(SceneObject target, string method, object? argument)
    {
        // The loop stops with null at the first behaviour that can take the call. Until then it
        // gathers what the message will need: the behaviours seen, whether the method exists with
        // the other number of arguments, and a parameter type that did not fit.
        var withArgument = argument is not null;
        var behaviours = new List<string>();
        var otherArity = false;
        var wrongType = default(Type);
        foreach (var c in target.Components)
        {
            if (c is not Behaviour) continue;
            behaviours.Add(c.GetType().Name);
            var m = MethodBinder.Find(c.GetType(), method, withArgument);
            if (m is null)
            {
                // Looked up purely for the hint; a match with the other arity does not make the
                // call possible.
                otherArity |= MethodBinder.Find(c.GetType(), method, !withArgument) is not null;
                continue;
            }
            // Without an argument there is no type to compare, so finding the method is enough.
            if (!withArgument) return null;
            var parameter = m.GetParameters()[0].ParameterType;
            if (Accepts(parameter, argument!)) return null;
            // If several behaviours have the method with an unsuitable parameter, the last one
            // supplies the hint.
            wrongType = parameter;
        }
        // The last arm can say "string" because ReadArgument produces only int, float, bool,
        // string or null.
        var kind = argument switch
        {
            null => "taking no argument",
            int => "taking an int",
            float => "taking a float",
            bool => "taking a bool",
            _ => "taking a string",
        };
        var where = behaviours.Count == 0 ? "it has no behaviours" : "its behaviours: " + string.Join(", ", behaviours);
        // A type mismatch outranks an arity mismatch, since it is the closer miss. Passing 1.5 to
        // a method with an int parameter ends in "takes an int".
        var hint = wrongType is not null ? $"; '{method}' takes {WithArticle(TypeWord(wrongType))}"
            : otherArity ? $"; '{method}' exists {(withArgument ? "without an argument" : "with one argument")}" : "";
        return $"no behaviour on '{target.Path}' has a method '{method}' {kind} ({where}{hint})";
    }

    /// <summary>What <see cref="MethodBinder"/> can pass without losing meaning: ints widen to floats, names to enums.</summary>
    private static bool Accepts(Type parameter, object argument)
    {
        // Covers object parameters and exact matches such as bool to bool, so the arms below deal
        // only with conversions.
        if (parameter == typeof(object) || parameter.IsInstanceOfType(argument)) return true;
        // An int of 2 suits a double parameter, but a float of 2.5 does not suit an int one, as
        // its fraction would be lost. Enum names must match in exact case here, which is stricter
        // than ReadEnum.
        return argument switch
        {
            int => parameter.IsEnum || (parameter.IsPrimitive && parameter != typeof(bool) && parameter != typeof(char)) || parameter == typeof(decimal),
            float => parameter == typeof(double) || parameter == typeof(decimal),
            string s => parameter.IsEnum && Enum.GetNames(parameter).Contains(s, StringComparer.Ordinal),
            _ => false,
        };
    }

    // ---- lists and records ------------------------------------------------------------------------

    /// <summary>The element type of arrays, List&lt;T&gt; and the list interfaces; null for anything else.</summary>
    public static Type? ListElementType(Type type)
    {
        // An array of more than one dimension has no flat JSON form, so it counts as no list and
        // TryRead refuses it.
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        // Compares the generic definition itself, so a class derived from List<T> is not treated
        // as a list.
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) ||
            def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Reads the items into a separate array before touching any list, so one bad item leaves the
    /// present contents alone.
    /// </summary>
    private bool ReadList(DataNode node, Type type, Type element, in Site site, SceneObject owner, object? existing, out object? value)
    {
        value = null;
        if (!node.IsArray) return Fail(site, node, $"expected an array of {TypeWord(element)}");
        var items = new object?[node.Items.Length];
        var ok = true;
        for (var i = 0; i < items.Length; i++)
        {
            // The compound assignment keeps the loop going after a failure, so bad items are
            // reported together, each under its own index. Items get no existing instance and are
            // therefore built anew.
            ok &= TryRead(node.Items[i], element, site.Index(i), owner, null, out items[i]);
        }
        if (!ok) return false;

        if (existing is IList { IsReadOnly: false, IsFixedSize: false } inPlace)
        {
            // Scene data replaces the contents rather than adding to them: a list holding 9 that
            // is given [1, 2] ends up as 1, 2.
            inPlace.Clear();
            foreach (var item in items) inPlace.Add(item);
            value = existing;
            return true;
        }
        // Reached when the member has an instance that cannot grow, such as an array behind a
        // read-only IReadOnlyList property.
        if (existing is not null)
        {
            errors.Add(site, node.Line, "the list is read-only, so scene data cannot fill it");
            return false;
        }
        // A List<T> implements the list interfaces that ListElementType accepts, so one concrete
        // type serves for them all.
        IList list = type.IsArray ? Array.CreateInstance(element, items.Length) : (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        for (var i = 0; i < items.Length; i++)
        {
            // An array already has its full length and throws on Add, while the new list is empty
            // and has no slots to assign by index.
            if (type.IsArray) list[i] = items[i];
            else list.Add(items[i]);
        }
        value = list;
        return true;
    }

    /// <summary>
    /// A class or struct of plain data that scene data fills member by member: not a component, not an
    /// engine object, not a framework type, not abstract.
    /// </summary>
    public static bool IsPlainRecord(Type type) =>
        (type.IsClass || type.IsValueType) && !type.IsAbstract && !type.IsPrimitive && !type.IsEnum && !type.IsArray &&
        !typeof(Component).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type) &&
        type != typeof(SceneObject) && type != typeof(Transform) && type != typeof(GameHost) && type != typeof(Scene) &&
        !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal) && !type.ContainsGenericParameters &&
        (type.IsValueType || type.GetConstructors().Length > 0 || TypePlan.For(type).DefaultConstructor is not null);

    /// <summary>Asset types are made from their path: a public constructor taking one string named "path".</summary>
    private static ConstructorInfo? AssetConstructor(Type type)
    {
        foreach (var c in type.GetConstructors())
        {
            var ps = c.GetParameters();
            // Ignoring case lets a positional record with a parameter called Path count as an
            // asset type too.
            if (ps.Length == 1 && ps[0].ParameterType == typeof(string) && string.Equals(ps[0].Name, "path", StringComparison.OrdinalIgnoreCase)) return c;
        }
        return null;
    }

    /// <summary>
    /// Fills the existing instance of a read-only member, or a new one. An existing record keeps
    /// the members set before an error, while a new one is dropped by SetMember because the read
    /// returns false.
    /// </summary>
    private bool ReadRecord(DataNode node, Type type, in Site site, SceneObject owner, object? existing, out object? value)
    {
        value = null;
        if (!node.IsObject) return Fail(site, node, $"expected an object with the fields of {type.Name}");
        var target = existing ?? Create(type, site, node.Line);
        if (target is null) return false;
        // FillMembers returns nothing, so a higher error count afterwards is the only sign that
        // some key failed, however deeply nested.
        var before = errors.Count;
        // A struct is held here as a boxed object. Reflection writes into that same box, so the
        // values set are still there when it is handed back.
        FillMembers(target, node, site, owner);
        value = target;
        return errors.Count == before;
    }

    /// <summary>
    /// A new instance: through the parameterless constructor, or (for positional records) through the
    /// widest public constructor with default arguments, its members then set one by one.
    /// </summary>
    public object? Create(Type type, in Site site, int line)
    {
        try
        {
            // Value types may have no declared constructor for reflection to find, so Activator
            // supplies the default instance.
            if (type.IsValueType) return Activator.CreateInstance(type);
            // The plan's lookup includes non-public constructors, so a class can keep its
            // parameterless one private.
            if (TypePlan.For(type).DefaultConstructor is { } ctor) return ctor.Invoke(null);
            // First throws if there is no public constructor, so the type must meet the
            // constructor condition in IsPlainRecord.
            var widest = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).First();
            // Parameters without a declared default get zero for value types and null for
            // references. A record with (int Count, string Name, float Gap = 0.5f) is built with
            // 0, null and 0.5, and the scene keys then overwrite these.
            var args = widest.GetParameters()
                .Select(p => p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null)
                .ToArray();
            return widest.Invoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // The constructor's own exception is the inner one. The null returned makes ReadRecord
            // stop without reporting again.
            errors.Add(site, line, $"creating {WithArticle(type.Name)} failed: {e.InnerException.Message}");
            return null;
        }
    }
}
