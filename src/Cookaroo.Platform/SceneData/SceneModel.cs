/*
 * Turns the parsed JSON of a scene file into a tree of ObjectSpec that SceneBuilder later makes
 * into live objects. SceneModelReader.Read walks the tree: ReadObject handles an entry and its
 * children, and ReadInclude sends an included file's root back through ReadObject, so included
 * objects become ordinary specs. Problems of shape are collected in the model instead of thrown,
 * so one read can report many. Component types, field values and "set" targets are kept as written
 * and resolved at build. SceneLoader caches the model and reuses it across builds, so a build must
 * treat it as read-only.
 */
using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>One object of a scene file, parsed and checked for shape; cached with its file.</summary>
internal sealed class ObjectSpec
{
    /// <summary>
    /// Not empty and free of '/' and '#' when it comes from ReadObject, because paths are joined
    /// with '/' and "set" keys are split at '#'.
    /// </summary>
    public required string Name { get; set; }
    /// <summary>The file that wrote this object (an included file for included objects).</summary>
    public required string File { get; init; }
    /// <summary>
    /// For an included object this is a line of the included file, matching File; the including
    /// entry does not change it.
    /// </summary>
    public int Line { get; init; }
    /// <summary>
    /// These defaults stand when a key is absent. An including entry overwrites just the values it
    /// names, so the included file's tag, state and transform otherwise show through.
    /// </summary>
    public string Tag { get; set; } = "Untagged";
    public bool Active { get; set; } = true;
    /// <summary>
    /// Relative to the parent, like the rotation and scale: SceneBuilder assigns all three to the
    /// local transform.
    /// </summary>
    public Vector3 Position { get; set; }
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>
    /// Built in list order. An including entry appends its own components after those of the
    /// included file, and its children likewise.
    /// </summary>
    public List<ComponentSpec> Components { get; } = [];
    public List<ObjectSpec> Children { get; } = [];
    /// <summary>The field values that including entries set on this object's parts, innermost include first.</summary>
    public List<FieldSet> Sets { get; } = [];
}

/// <summary>
/// One entry of an include's "set": the object path below the included object ("" for the object itself),
/// the "ComponentType.field" target and the value, with the file and line that wrote it.
/// </summary>
internal sealed record FieldSet(string Key, string ObjectPath, string Target, DataNode Value, string File, int Line);

/// <summary>A component entry: its type name as written and its fields, converted at each build.</summary>
internal sealed record ComponentSpec(string TypeName, string File, int Line, DataNode? Fields);

/// <summary>A parsed scene file: its root objects and the problems of shape found while reading it.</summary>
internal sealed class SceneModel
{
    public required string File { get; init; }
    /// <summary>
    /// Entries that could not be read are left out, so the tree may be incomplete whenever Errors
    /// is not empty.
    /// </summary>
    public List<ObjectSpec> Roots { get; } = [];
    /// <summary>
    /// Finished message lines. SceneBuilder copies them into its own errors, which makes
    /// SceneLoader throw before the roots reach a scene.
    /// </summary>
    public List<string> Errors { get; } = [];
    /// <summary>Full paths of the included files, so the cache notices when one changes.</summary>
    public List<string> Includes { get; } = [];
}

/// <summary>An included file as the file cache hands it over.</summary>
internal readonly record struct IncludedFile(DataNode? Root, string Display, string FullPath, string? Problem);

/// <summary>Turns the JSON of a scene file into <see cref="SceneModel"/>, reporting every problem of shape.</summary>
internal sealed class SceneModelReader
{
    /// <summary>
    /// Used for the unknown-key message alone; the switch in ReadObject decides what is accepted,
    /// so a new key has to go into both. "set" is missing here because it is valid only beside
    /// "include", and the message adds it then.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children", "include"];
    private const string SetForm = "\"Child/Path#ComponentType.field\" (or \"#ComponentType.field\" for the included object itself)";

    /// <summary>
    /// Takes the include path as written and returns the parsed root or a problem. SceneLoader's
    /// version also notes the file as a dependency of the cached model.
    /// </summary>
    private readonly Func<string, IncludedFile> loadInclude;
    private readonly SceneErrors errors = new();
    /// <summary>
    /// Full paths of the includes being read right now, outermost first. Since an entry leaves when
    /// its file is done, siblings may include the same file, but a file may not include itself
    /// through any chain.
    /// </summary>
    private readonly List<string> includeStack = [];
    private readonly SceneModel model;

    private SceneModelReader(string file, Func<string, IncludedFile> loadInclude)
    {
        this.loadInclude = loadInclude;
        model = new SceneModel { File = file };
    }

    /// <summary>
    /// Returns a model even for a broken scene; the caller has to look at its Errors. A reader
    /// serves one call, because its errors and include stack belong to a single scene.
    /// </summary>
    public static SceneModel Read(DataNode root, string file, Func<string, IncludedFile> loadInclude)
    {
        var reader = new SceneModelReader(file, loadInclude);
        reader.ReadScene(root);
        reader.model.Errors.AddRange(reader.errors.Lines);
        return reader.model;
    }

    private void ReadScene(DataNode root)
    {
        var site = new Site(model.File);
        if (!root.IsObject)
        {
            errors.Add(site, root.Line, $"a scene file holds an object {{ \"objects\": [...] }}, not {root.Describe()}");
            return;
        }
        // Reading goes on after this error and the unknown-key ones, so that the objects are still
        // checked in the same pass.
        if (root.Duplicate is { } dup) errors.Add(site, dup.Line, $"the key '{dup.Name}' appears twice");
        foreach (var p in root.Properties)
        {
            if (p.Name == "objects") continue;
            errors.Add(site, p.Line, $"unknown key '{p.Name}' at the top of the scene (only \"objects\" belongs there)");
        }
        var objects = root["objects"];
        if (objects is null)
        {
            errors.Add(site, root.Line, "the scene has no \"objects\" array");
            return;
        }
        if (!objects.IsArray)
        {
            errors.Add(site, objects.Line, $"\"objects\" must be an array, not {objects.Describe()}");
            return;
        }
        for (var i = 0; i < objects.Items.Length; i++)
        {
            // Null means the entry has already reported its error; skipping it lets the remaining
            // objects be checked.
            if (ReadObject(objects.Items[i], model.File, null, i) is { } obj) model.Roots.Add(obj);
        }
    }

    /// <summary>
    /// Returns null when the entry has no usable identity: not an object, a bad or missing name, or
    /// a failed include. Other problems are recorded and the spec is still returned, so its
    /// children get checked too. A nameOverride comes from an including entry and wins; the node's
    /// own "name" is then not looked at.
    /// </summary>
    private ObjectSpec? ReadObject(DataNode node, string file, string? parentPath, int index, string? nameOverride = null)
    {
        // Stands in for the path in messages until the name is known: index 1 under "Canvas" gives
        // "Canvas/(child 2)".
        var placeholder = parentPath is null ? $"(root object {index + 1})" : $"{parentPath}/(child {index + 1})";
        if (!node.IsObject)
        {
            errors.Add(new Site(file, placeholder), node.Line, $"an object entry must be a JSON object, not {node.Describe()}");
            return null;
        }

        var name = nameOverride;
        if (name is null && node["name"] is { } nameNode)
        {
            if (!nameNode.IsString || nameNode.Text!.Length == 0)
            {
                errors.Add(new Site(file, placeholder), nameNode.Line, $"\"name\" must be a non-empty string, not {nameNode.Describe()}");
                return null;
            }
            if (nameNode.Text.AsSpan().IndexOfAny('/', '#') >= 0)
            {
                errors.Add(new Site(file, placeholder), nameNode.Line, $"the name \"{nameNode.Text}\" may not contain '/' or '#' (they separate paths and component types)");
                return null;
            }
            name = nameNode.Text;
        }

        ObjectSpec? included = null;
        if (node["include"] is { } include)
        {
            // The included object takes this entry's name, so that paths below it read as they will in the scene.
            included = ReadInclude(include, file, placeholder, parentPath, index, name);
            if (included is null) return null;
            // Without a name of its own, the entry takes the one in the included file; otherwise
            // this is the name that was passed down.
            name = included.Name;
        }
        if (name is null)
        {
            errors.Add(new Site(file, placeholder), node.Line, "the object has no \"name\"");
            return null;
        }

        var path = parentPath is null ? name : parentPath + "/" + name;
        var site = new Site(file, path);
        // The included spec is changed in place. That does not leak into other entries including
        // the same file, because ReadInclude builds new specs from the cached JSON each time.
        var obj = included ?? new ObjectSpec { Name = name, File = file, Line = node.Line };

        if (node.Duplicate is { } dup) errors.Add(site, dup.Line, $"the key '{dup.Name}' appears twice");
        foreach (var p in node.Properties)
        {
            var v = p.Value;
            switch (p.Name)
            {
                // Both were handled before the loop, since the path in messages and the spec being
                // filled depend on them, wherever they stand in the entry.
                case "name" or "include":
                    break;
                case "tag":
                    if (v.IsString && v.Text!.Length > 0) obj.Tag = v.Text;
                    else errors.Add(site, v.Line, $"\"tag\" must be a non-empty string, not {v.Describe()}");
                    break;
                case "active":
                    if (v.IsBool) obj.Active = v.Kind == DataKind.True;
                    else errors.Add(site, v.Line, $"\"active\" must be true or false, not {v.Describe()}");
                    break;
                case "position":
                    // A pair gets z 0, so [3, 4] becomes (3, 4, 0); a bare number is refused. On a
                    // null result the error is already recorded and the former value stays.
                    if (ReadTransformVector(v, site, "position", scalarFills: null, pairZ: 0) is { } pos) obj.Position = pos;
                    break;
                case "rotation":
                    // A bare 90 becomes (0, 0, 90). A pair is refused, as no z is given for it.
                    if (ReadTransformVector(v, site, "rotation", scalarFills: "z", pairZ: null) is { } rot) obj.Rotation = rot;
                    break;
                case "scale":
                    // A bare 2 becomes (2, 2, 2), and [2, 3] becomes (2, 3, 1): z stays 1 so that
                    // a flat scale does not squash the depth.
                    if (ReadTransformVector(v, site, "scale", scalarFills: "xyz", pairZ: 1) is { } scale) obj.Scale = scale;
                    break;
                case "components":
                    ReadComponents(v, obj, site);
                    break;
                // Must stay ahead of the plain "set" case, which catches entries without an
                // include.
                case "set" when included is not null:
                    ReadSets(v, obj, site);
                    break;
                case "set":
                    errors.Add(site, p.Line, "\"set\" belongs to an entry with \"include\": it sets fields of the included object's parts");
                    break;
                case "children":
                    if (!v.IsArray)
                    {
                        errors.Add(site, v.Line, $"\"children\" must be an array of objects, not {v.Describe()}");
                        break;
                    }
                    for (var i = 0; i < v.Items.Length; i++)
                    {
                        if (ReadObject(v.Items[i], file, path, i) is { } child) obj.Children.Add(child);
                    }
                    break;
                default:
                    errors.Add(site, p.Line, $"unknown key '{p.Name}' (an object has {string.Join(", ", ObjectKeys)}{(included is null ? "" : ", set")})");
                    break;
            }
        }
        return obj;
    }

    private ObjectSpec? ReadInclude(DataNode include, string file, string placeholder, string? parentPath, int index, string? name)
    {
        var site = new Site(file, placeholder);
        if (!include.IsString)
        {
            errors.Add(site, include.Line, $"\"include\" must be a path under content/, not {include.Describe()}");
            return null;
        }
        // Checked before loading, because the loader joins the text to the content folder and a
        // ".." would lead out of it.
        if (ContentPaths.Problem(include.Text!) is { } bad)
        {
            errors.Add(site, include.Line, $"\"include\": {bad}");
            return null;
        }
        var loaded = loadInclude(include.Text!);
        if (loaded.Problem is { } problem)
        {
            errors.Add(site, include.Line, $"\"include\" of '{include.Text}': {problem}");
            return null;
        }
        // Compared by the full path the loader returns, so this can only follow the load. If a
        // includes b and b includes a, the stack holds a and b when a turns up again, and the
        // recursion ends here.
        if (includeStack.Contains(loaded.FullPath))
        {
            errors.Add(site, include.Line, $"\"include\" of '{include.Text}' includes itself ({string.Join(" -> ", includeStack.Select(Path.GetFileName))})");
            return null;
        }
        if (!model.Includes.Contains(loaded.FullPath)) model.Includes.Add(loaded.FullPath);
        includeStack.Add(loaded.FullPath);
        try
        {
            // The root of an included file is itself one object entry, not an "objects" list. Its
            // display name is passed on so that errors cite the included file, while parentPath
            // keeps object paths as they are in the scene.
            return ReadObject(loaded.Root!, loaded.Display, parentPath, index, name);
        }
        finally
        {
            // Nested includes have removed their own entries by now, so the last one is this
            // call's, also when the read throws.
            includeStack.RemoveAt(includeStack.Count - 1);
        }
    }

    /// <summary>
    /// Reads an include's "set": { "Price#TextMesh.Text": "6", "#SpriteRenderer.Sprite": "art/milk.svg" }. The paths
    /// stay below the included object; whether they name real parts is checked when the scene is built.
    /// </summary>
    private void ReadSets(DataNode v, ObjectSpec obj, in Site site)
    {
        if (!v.IsObject)
        {
            errors.Add(site, v.Line, $"\"set\" must be an object {{ {SetForm}: value }}, not {v.Describe()}");
            return;
        }
        if (v.Duplicate is { } dup) errors.Add(site, dup.Line, $"\"set\" names '{dup.Name}' twice");
        foreach (var p in v.Properties)
        {
            var key = p.Name;
            var hash = key.IndexOf('#', StringComparison.Ordinal);
            // Searched from the '#' on, so dots in object names do not count. In
            // "Price#TextMesh.Text" the hash is at 5 and the dot at 14, giving the path "Price"
            // and the target "TextMesh.Text".
            var dot = hash < 0 ? -1 : key.IndexOf('.', hash);
            var path = hash < 0 ? key : key[..hash];
            var pathProblem = path.Length == 0 || path == "." ? null : SetPathProblem(path);
            // The dot tests refuse a target without a dot (-1), one with no type ("#.Text") and
            // one that ends at its first dot ("#TextMesh."). Which dot ends the type name is
            // settled by SceneBuilder, as type names may hold dots.
            if (hash < 0 || dot <= hash + 1 || dot == key.Length - 1 || pathProblem is not null)
            {
                var why = pathProblem is null ? "" : $" ({pathProblem})";
                errors.Add(site, p.Line, $"\"set\" key '{key}' must be written {SetForm}{why}");
                continue;
            }
            // "." is stored as "" because SceneBuilder takes an empty path for the included object
            // itself and puts "./" before others. Appending keeps the sets of inner includes
            // first, so this entry's values are applied later and win.
            obj.Sets.Add(new FieldSet(key, path == "." ? "" : path, key[(hash + 1)..], p.Value, site.File, p.Line));
        }
    }

    private static string? SetPathProblem(string path)
    {
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) return "the path has an empty part";
            if (part is "." or "..") return "the path names parts below the included object, without '.' or '..'";
        }
        return null;
    }

    /// <summary>
    /// Type names are not checked here; SceneBuilder resolves them and reports unknown ones with
    /// the file and line stored in the spec.
    /// </summary>
    private void ReadComponents(DataNode v, ObjectSpec obj, in Site site)
    {
        if (!v.IsArray)
        {
            errors.Add(site, v.Line, $"\"components\" must be an array, not {v.Describe()}");
            return;
        }
        foreach (var entry in v.Items)
        {
            if (entry.IsString)
            {
                obj.Components.Add(new ComponentSpec(entry.Text!, site.File, entry.Line, null));
                continue;
            }
            // The single key is the type name and its value the fields. A second key would leave
            // it unclear which is the type, so it is refused below.
            if (entry.IsObject && entry.Properties.Length == 1)
            {
                var p = entry.Properties[0];
                if (p.Value.IsObject || p.Value.IsNull)
                {
                    // A null value means no fields, the same as writing the bare type name.
                    obj.Components.Add(new ComponentSpec(p.Name, site.File, p.Line, p.Value.IsObject ? p.Value : null));
                    continue;
                }
                errors.Add(site with { Component = p.Name }, p.Value.Line, $"the fields of a component are an object {{ \"field\": value }}, not {p.Value.Describe()}");
                continue;
            }
            errors.Add(site, entry.Line, $"a component entry is \"TypeName\" or {{ \"TypeName\": {{ fields }} }}, not {entry.Describe()}" +
                (entry.IsObject ? $" with {entry.Properties.Length} keys" : ""));
        }
    }

    /// <summary>
    /// Reads [x, y] or [x, y, z]. A bare number fills the axes named by <paramref name="scalarFills"/>
    /// ("z" for a rotation in the plane, "xyz" for a uniform scale); a pair takes <paramref name="pairZ"/> as z.
    /// </summary>
    private Vector3? ReadTransformVector(DataNode v, in Site site, string key, string? scalarFills, float? pairZ)
    {
        // A number a float cannot hold would put the object at infinity.
        var huge = v.IsNumber ? (FiniteFloat(v) ? null : v) : v.IsArray ? v.Items.FirstOrDefault(i => i.IsNumber && !FiniteFloat(i)) : null;
        // Has to come before the forms below: they test for a double, so 1e39 would pass them and
        // turn into infinity in the cast.
        if (huge is not null)
        {
            errors.Add(site, v.Line, $"\"{key}\": the number {huge.Text} is beyond the range of a float");
            return null;
        }
        if (v.IsNumber && scalarFills is not null && v.TryDouble(out var s))
        {
            var f = (float)s;
            return scalarFills == "z" ? new Vector3(0, 0, f) : new Vector3(f);
        }
        if (v.IsArray && (v.Items.Length == 3 || (v.Items.Length == 2 && pairZ is not null)) && v.Items.All(i => i.IsNumber && i.TryDouble(out _)))
        {
            // The results need no check, since the condition above has already parsed each item.
            v.Items[0].TryDouble(out var x);
            v.Items[1].TryDouble(out var y);
            // For a pair z is pairZ; with three items the line below overwrites it. The 0 is never
            // used as a result, because a null pairZ admits three items only.
            var z = (double)(pairZ ?? 0);
            if (v.Items.Length == 3) v.Items[2].TryDouble(out z);
            return new Vector3((float)x, (float)y, (float)z);
        }
        var forms = (scalarFills, pairZ) switch
        {
            (null, _) => "[x, y] or [x, y, z]",
            ("z", _) => "[x, y, z] (degrees) or one number (degrees about z)",
            _ => "[x, y], [x, y, z] or one number for all axes",
        };
        errors.Add(site, v.Line, $"\"{key}\" must be {forms}, not {v.Describe()}");
        return null;
    }

    /// <summary>
    /// Tests the value after the cast: 1e300 is a finite double but an infinite float.
    /// </summary>
    private static bool FiniteFloat(DataNode n) => n.TryDouble(out var d) && float.IsFinite((float)d);
}

/// <summary>Checks of paths under content/: relative, forward slashes, never leaving the folder.</summary>
internal static class ContentPaths
{
    /// <summary>
    /// Returns null for a usable path, else a phrase for the caller's message. It judges the text
    /// alone and does not look at the disk; SceneLoader also applies it to "scenesDirectory".
    /// </summary>
    public static string? Problem(string path)
    {
        if (path.Length == 0) return "the path is empty";
        // A NUL or another control character names no file and stops the framework's path calls with an exception.
        if (path.Any(char.IsControl)) return $"{ServiceText.Quote(path)} holds a control character, which no file name may";
        // The split below knows only '/', so "..\art" would otherwise pass as a single
        // harmless-looking part.
        if (path.Contains('\\', StringComparison.Ordinal)) return $"'{path}' must use '/' between folders";
        // The colon is tested apart because a drive form such as "C:art" counts as rooted on
        // Windows but not on other systems.
        if (path.StartsWith('/') || Path.IsPathRooted(path) || path.Contains(':', StringComparison.Ordinal))
            return $"'{path}' must be relative to content/";
        foreach (var part in path.Split('/'))
        {
            // Refuses "art//milk.svg" and a trailing slash as well, and "a/../b" even though it
            // would stay inside the folder.
            if (part is "" or "." or "..") return $"'{path}' must name files under content/ without '.', '..' or empty parts";
        }
        return null;
    }
}
