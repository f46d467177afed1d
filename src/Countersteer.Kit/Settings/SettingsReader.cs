/*
 * Turns the JSON text of a settings file into filled record objects, using one reader instance per
 * read. ReadFile parses the text and works in passes: it makes an object for each named record,
 * fills their fields, then checks the finished lists against each other. Fill finds a record's
 * fields by reflection and hands each value to TryConvert, which picks a converter by the field's
 * declared type and comes back to Fill for inline records and to itself for list and dictionary
 * entries. A value that does not fit is logged through Error with its path and the field is left
 * as it was, so reading goes on.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Diagnostics;

namespace Countersteer.Kit.Settings;

/// <summary>One read of a settings file: makes the records, fills their fields, resolves their names.</summary>
internal sealed class SettingsReader
{
    /// <summary>
    /// Reserved key: it chooses the class to make, so Fill and ReadSnapshot both pass over it
    /// instead of looking for a field of that name.
    /// </summary>
    private const string TypeProperty = "type";

    // Only these kinds can be made from the file: a "type" names one of them, never an arbitrary class.
    private static readonly Dictionary<string, Type> RecordTypes = new[]
    {
        typeof(Settings), typeof(GameSettings), typeof(RegimeSettings), typeof(DriftRegimeSettings),
        typeof(GraphicsSettings), typeof(LayerSettings), typeof(SoundSettings), typeof(ResourcesSettings),
        typeof(MultiplayerSettings), typeof(CarPreset), typeof(TrackPreset), typeof(CarColorPreset),
        typeof(CarConfig), typeof(MixerSnapshot),
    }.ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>
    /// Shared by all readers, because the reflection in Members gives the same answer for a type
    /// each time. The concurrent dictionary lets reads on different threads use it together.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> MemberCache = new();

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Log _log;
    private readonly ResourceLibrary? _resources;
    /// <summary>
    /// The named records made so far, matched by exact case. Create adds to it, and TryRecord looks
    /// up names in it; records written inline never enter it.
    /// </summary>
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Collects each resource reference with the path that named it. It is not readonly because
    /// ReadFile swaps in the list owned by the Settings record.
    /// </summary>
    private List<(string, IResourceRef)> _resourceRefs = new();

    public SettingsReader(Log log, ResourceLibrary? resources)
    {
        _log = log;
        _resources = resources;
    }

    /// <summary>
    /// A field or property the file may set: Type is the declared type that TryConvert must
    /// produce, and Set writes the result to a record by reflection.
    /// </summary>
    private readonly record struct Member(Type Type, Action<object, object?> Set);

    /// <summary>
    /// Returns a Settings object in every case that parses or fails to parse as JSON: a file that
    /// is not valid, or not an object, gives one with default values after an error line.
    /// </summary>
    public Settings ReadFile(string json)
    {
        if (!TryParse(json, out var document)) return new Settings();
        // The elements read from the document's own buffers, so every pass over them has to finish
        // before the document is disposed.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("the file", "the top level must be an object of records by name");
                return new Settings();
            }
            // All records are made before any is filled, so a record can name one that stands
            // later in the file, and two records can name each other.
            foreach (var asset in root.EnumerateObject()) Create(asset);
            // A record called "Settings" but of another kind becomes null here and is reported
            // just like a missing one.
            var settings = _assets.GetValueOrDefault(SettingsLoader.AssetName) as Settings;
            if (settings is null) Error("the file", $"no record named '{SettingsLoader.AssetName}' of type Settings");
            // With no usable root the other records are still filled below, so their mistakes are
            // reported in the same run.
            settings ??= new Settings();
            // This must come before the fill pass: TryResource adds to whichever list is current,
            // and SettingsLoader later walks the one on the Settings record to find missing
            // resources.
            _resourceRefs = settings.ResourceReferences;
            foreach (var asset in root.EnumerateObject())
            {
                // A record that Create refused is not in the table and has had its error already,
                // so it is passed over. Snapshots were read whole when they were made and have
                // nothing left to fill.
                if (_assets.TryGetValue(asset.Name, out var record) && record is not MixerSnapshot)
                    Fill(record, asset.Value, asset.Name);
            }
            foreach (var asset in root.EnumerateObject())
            {
                // Finds the JSON the chosen GameSettings was written in, by object identity, since
                // the check needs to know which lists the file spells out and the object alone
                // cannot tell.
                if (ReferenceEquals(_assets.GetValueOrDefault(asset.Name), settings.GameSettings))
                    CheckSomethingToRace(settings.GameSettings, asset.Value);
            }
            // Runs last because it compares lists that are complete only after every record has
            // been filled.
            CheckEveryRecordListed(settings.GameSettings);
            return settings;
        }
    }

    /// <summary>
    /// The class comes from T and not from "type". The record table stays empty here, so a string
    /// naming another record fails with an error. T needs a parameterless constructor, which may be
    /// non-public.
    /// </summary>
    public T ReadSingle<T>(string json) where T : class
    {
        var record = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        if (!TryParse(json, out var document)) return record;
        using (document)
        {
            if (document.RootElement.ValueKind == JsonValueKind.Object) Fill(record, document.RootElement, typeof(T).Name);
            else Error(typeof(T).Name, "a record must be a JSON object");
        }
        return record;
    }

    /// <summary>
    /// On success the caller owns the document and must dispose it. On false the document is null
    /// and must not be touched.
    /// </summary>
    private bool TryParse(string json, out JsonDocument document)
    {
        try
        {
            document = JsonDocument.Parse(json, Options);
            return true;
        }
        catch (JsonException ex)
        {
            Error("the file", $"not valid JSON ({ex.Message})");
            document = null!;
            return false;
        }
    }

    /// <summary>
    /// Makes the empty object for one top-level record and enters it under its name; its fields
    /// wait for the fill pass.
    /// </summary>
    private void Create(JsonProperty asset)
    {
        var name = asset.Name;
        if (_assets.ContainsKey(name))
        {
            Error(name, "defined twice; the first is kept");
            return;
        }
        // No expected type is passed, as nothing at the top level implies one, so "type" is
        // compulsory here.
        if (!TryRecordType(asset.Value, null, name, out var type)) return;
        // A snapshot takes its volumes through its constructor, so it cannot be made empty and
        // filled later like the other kinds.
        if (type == typeof(MixerSnapshot))
        {
            _assets.Add(name, ReadSnapshot(asset.Value, name));
            return;
        }
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        // Setting Name also computes InstanceId from it, so both are in place before any other
        // record refers to this one.
        if (record is SettingsAsset named) named.Name = name;
        _assets.Add(name, record);
    }

    /// <summary>
    /// Decides which class to make for a JSON object. The out type is meaningful only when the
    /// result is true; a false result has already logged its error.
    /// </summary>
    private bool TryRecordType(JsonElement element, Type? expected, string path, out Type type)
    {
        type = expected ?? typeof(object);
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error(path, "a record must be a JSON object");
            return false;
        }
        if (!element.TryGetProperty(TypeProperty, out var typeName))
        {
            // An inline record may leave out "type" when the field's own type is a concrete kind
            // from the table. A field declared with an abstract base has to say which kind it
            // wants.
            if (expected is not null && !expected.IsAbstract && RecordTypes.ContainsValue(expected)) return true;
            Error(path, "the record has no \"type\"");
            return false;
        }
        if (typeName.ValueKind != JsonValueKind.String || !RecordTypes.TryGetValue(typeName.GetString()!, out var named))
        {
            Error(path, $"unknown record type {typeName.GetRawText()}");
            return false;
        }
        // An inline record may be a more derived kind than the field declares, but never an
        // unrelated one, which reflection would refuse to store.
        if (expected is not null && !expected.IsAssignableFrom(named))
        {
            Error(path, $"a {named.Name} cannot stand where a {expected.Name} is expected");
            return false;
        }
        type = named;
        return true;
    }

    /// <summary>
    /// Reads a snapshot in one go. The path is passed as the first constructor argument: the
    /// record's name at the top level, or the path of the field for an inline one. A bad volume is
    /// left out and the others stay.
    /// </summary>
    private MixerSnapshot ReadSnapshot(JsonElement element, string path)
    {
        var volumes = new List<KeyValuePair<string, float>>();
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == TypeProperty) continue;
            if (property.Name != "volumes" || property.Value.ValueKind != JsonValueKind.Object)
            {
                Error($"{path}.{property.Name}", "a snapshot has only \"volumes\": { group: volume }");
                continue;
            }
            foreach (var group in property.Value.EnumerateObject())
            {
                if (group.Value.ValueKind == JsonValueKind.Number) volumes.Add(new(group.Name, group.Value.GetSingle()));
                else Error($"{path}.volumes.{group.Name}", "a volume must be a number");
            }
        }
        return new MixerSnapshot(path, volumes);
    }

    /// <summary>
    /// Sets only what the element mentions, so fields that are absent, unknown or unreadable keep
    /// the value the record already has. A key repeated within one object is set twice, and the
    /// later value stays.
    /// </summary>
    private void Fill(object record, JsonElement element, string path)
    {
        var members = Members(record.GetType());
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == TypeProperty) continue;
            var where = $"{path}.{property.Name}";
            if (!members.TryGetValue(property.Name, out var member))
            {
                Error(where, $"a {record.GetType().Name} has no such field");
                continue;
            }
            if (TryConvert(property.Value, member.Type, where, out var value)) member.Set(record, value);
        }
    }

    /// <summary>
    /// Converts one JSON value to the declared type of a field, list entry or dictionary entry.
    /// True with a null value is a valid result, meaning the file wrote null, so callers must go by
    /// the returned flag. False means the error is already logged.
    /// </summary>
    private bool TryConvert(JsonElement v, Type type, string path, out object? value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and nullable value types; a plain int or bool
            // refuses it.
            if (!type.IsValueType || underlying is not null) return true;
            return Fail(path, $"a {type.Name} cannot be null");
        }
        // Null is dealt with by now, so an int? is read exactly as an int from here on.
        type = underlying ?? type;

        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? Ok(v.GetString(), out value) : Fail(path, "expected a string");
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? Ok(v.GetBoolean(), out value) : Fail(path, "expected true or false");
        if (type == typeof(float))
            return v.ValueKind == JsonValueKind.Number ? Ok(v.GetSingle(), out value) : Fail(path, "expected a number");
        if (type == typeof(int))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? Ok(i, out value) : Fail(path, "expected a whole number");
        if (type == typeof(byte))
            return v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var b) ? Ok(b, out value) : Fail(path, "expected a whole number from 0 to 255");
        if (type == typeof(Layer))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) && layer is >= 0 and < 32
                ? Ok(new Layer(layer), out value) : Fail(path, "expected a layer number from 0 to 31");
        // The mask is read as a signed int and its bits are reused, so -1 gives a mask with all 32
        // bits set. 4294967295 does not fit an int and is refused.
        if (type == typeof(LayerSet))
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var bits)
                ? Ok(new LayerSet(unchecked((uint)bits)), out value) : Fail(path, "expected a layer mask (a whole number)");
        if (type.IsEnum) return TryEnum(v, type, path, out value);
        if (type == typeof(Color)) return TryColor(v, path, out value);
        if (type == typeof(Curve)) return TryCurve(v, path, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ResourceRef<>)) return TryResource(v, type, path, out value);
        // This also covers fields declared as a base type of a record kind, such as SettingsAsset,
        // because IsRecordType asks whether any kind could be stored there.
        if (type == typeof(MixerSnapshot) || IsRecordType(type)) return TryRecord(v, type, path, out value);
        if (ListElement(type) is { } element) return TryList(v, type, element, path, out value);
        // The var pattern matches any result, so it is the null test on key that tells a
        // dictionary from other types.
        if (DictionaryTypes(type) is var (key, item) && key is not null) return TryDictionary(v, key, item!, path, out value);
        return Fail(path, $"the loader cannot read a {type.Name}");
    }

    /// <summary>
    /// Accepts a member's exact name or its number. Enum.TryParse also takes digits in a string,
    /// even for values the enum lacks, so IsDefined has to confirm the result. The number form
    /// passes an int to IsDefined, which requires an int-backed enum.
    /// </summary>
    private bool TryEnum(JsonElement v, Type type, string path, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var parsed)
            && Enum.IsDefined(type, parsed!))
            return Ok(parsed, out value);
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var number) && Enum.IsDefined(type, number))
            return Ok(Enum.ToObject(type, number), out value);
        return Fail(path, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
    }

    private bool TryColor(JsonElement v, string path, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so [1, 0, 0] gives opaque red and a fourth part replaces it.
            // Parts are stored as written, with no clamping.
            var c = new float[] { 0f, 0f, 0f, 1f };
            var k = 0;
            foreach (var part in v.EnumerateArray())
            {
                if (part.ValueKind != JsonValueKind.Number) return Fail(path, "colour parts must be numbers");
                c[k++] = part.GetSingle();
            }
            return Ok(new Color(c[0], c[1], c[2], c[3]), out value);
        }
        if (v.ValueKind == JsonValueKind.String && TryHexColor(v.GetString()!, out var color)) return Ok(color, out value);
        return Fail(path, "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
    }

    private static bool TryHexColor(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        Span<float> c = stackalloc float[] { 0f, 0f, 0f, 1f };
        // Reads two digits per channel starting after the '#': "#C81E1EFF" has 9 characters, so (9
        // - 1) / 2 = 4 channels, the first being 200 / 255, about 0.78. With 7 characters only
        // three are read and alpha stays 1.
        for (var k = 0; k < (text.Length - 1) / 2; k++)
        {
            // AllowHexSpecifier permits hex digits only, so a pair holding a space or a sign is
            // refused.
            if (!byte.TryParse(text.AsSpan(1 + 2 * k, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)) return false;
            c[k] = b / 255f;
        }
        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>
    /// One malformed point rejects the whole curve, unlike a list, where only the bad entry is
    /// dropped. Points are passed on in file order, and an empty list gives a curve made from no
    /// keys.
    /// </summary>
    private bool TryCurve(JsonElement v, string path, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Array) return Fail(path, "a curve is a list of [x, y] points");
        var keys = new List<CurveKey>();
        foreach (var point in v.EnumerateArray())
        {
            if (point.ValueKind != JsonValueKind.Array || point.GetArrayLength() != 2
                || point[0].ValueKind != JsonValueKind.Number || point[1].ValueKind != JsonValueKind.Number)
                return Fail(path, "a curve is a list of [x, y] points");
            keys.Add(new CurveKey(point[0].GetSingle(), point[1].GetSingle()));
        }
        return Ok(new Curve(keys), out value);
    }

    private bool TryResource(JsonElement v, Type type, string path, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } name)
            return Fail(path, "expected the name of a resource");
        // The closed ResourceRef type is known only at run time, hence the reflection. Nothing is
        // looked up here; the reference keeps the library and asks it on first use of Value.
        var reference = (IResourceRef)Activator.CreateInstance(type, name, _resources)!;
        _resourceRefs.Add((path, reference));
        return Ok(reference, out value);
    }

    private bool TryRecord(JsonElement v, Type type, string path, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            // Hands back the one shared object for that name, which may not be filled yet. Because
            // it is not filled from here, records that name each other in a circle do not recurse.
            if (!_assets.TryGetValue(name, out var asset)) return Fail(path, $"names '{name}', which is not a record of the file");
            if (!type.IsInstanceOfType(asset)) return Fail(path, $"names '{name}', a {asset.GetType().Name}, where a {type.Name} is expected");
            return Ok(asset, out value);
        }
        if (!TryRecordType(v, type, path, out var concrete)) return false;
        if (concrete == typeof(MixerSnapshot)) return Ok(ReadSnapshot(v, path), out value);
        var record = Activator.CreateInstance(concrete, nonPublic: true)!;
        // An inline record is filled at once, under the path of the field holding it, so errors
        // inside it read like "Settings.m_GameSettings.m_Tracks".
        Fill(record, v, path);
        return Ok(record, out value);
    }

    private bool TryList(JsonElement v, Type type, Type element, string path, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Array) return Fail(path, "expected a list");
        // Built as a List even for an array field, since the number of entries that will convert
        // is not known in advance. A List also fits a field declared as IReadOnlyList.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        var index = 0;
        foreach (var item in v.EnumerateArray())
        {
            // A bad entry is left out (its error already written); the rest of the list stands.
            if (TryConvert(item, element, $"{path}[{index}]", out var converted)) list.Add(converted);
            // Counts dropped entries too, so the index in an error is the position in the file. A
            // null entry of a reference type converts and keeps its place, which matters to lists
            // paired by index such as m_Layers and m_AudioClips.
            index++;
        }
        if (!type.IsArray) return Ok(list, out value);
        var array = Array.CreateInstance(element, list.Count);
        list.CopyTo(array, 0);
        return Ok(array, out value);
    }

    /// <summary>
    /// Keys may be strings or enum names. An entry with a bad key or value is left out and the rest
    /// stay; a key written twice keeps its later value.
    /// </summary>
    private bool TryDictionary(JsonElement v, Type key, Type item, string path, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Object) return Fail(path, "expected an object of entries");
        var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(key, item))!;
        foreach (var entry in v.EnumerateObject())
        {
            var where = $"{path}.{entry.Name}";
            object? k = entry.Name;
            if (key.IsEnum)
            {
                if (!Enum.TryParse(key, entry.Name, ignoreCase: false, out k) || !Enum.IsDefined(key, k!))
                {
                    Fail(where, $"expected one of {string.Join(", ", Enum.GetNames(key))}");
                    continue;
                }
            }
            else if (key != typeof(string))
            {
                return Fail(path, $"the loader cannot read keys of type {key.Name}");
            }
            if (TryConvert(entry.Value, item, where, out var converted)) map[k!] = converted;
        }
        return Ok(map, out value);
    }

    /// <summary>
    /// True when at least one record kind could be stored in the type. Object would accept them
    /// all, so it is excluded and falls through to the unreadable types.
    /// </summary>
    private static bool IsRecordType(Type type) =>
        RecordTypes.Values.Any(type.IsAssignableFrom) && type != typeof(object);

    private static Type? ListElement(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(List<>) || definition == typeof(IReadOnlyList<>) ? type.GetGenericArguments()[0] : null;
    }

    private static (Type? Key, Type? Item) DictionaryTypes(Type type)
    {
        if (!type.IsGenericType) return (null, null);
        var definition = type.GetGenericTypeDefinition();
        if (definition != typeof(Dictionary<,>) && definition != typeof(IReadOnlyDictionary<,>)) return (null, null);
        var args = type.GetGenericArguments();
        return (args[0], args[1]);
    }

    private static Dictionary<string, Member> Members(Type type) => MemberCache.GetOrAdd(type, static t =>
    {
        // Authored fields are the m_ fields and the settable properties of the records, base types
        // included; the asset name and run-time caches are not the file's to set.
        var members = new Dictionary<string, Member>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks from the derived type to its bases because reflection does not return a base
        // type's private fields for a derived one. TryAdd lets the most derived member win a
        // shared name. Stopping at SettingsAsset keeps Name and InstanceId out of the file's
        // reach.
        for (var k = t; k is not null && k != typeof(object) && k != typeof(SettingsAsset); k = k.BaseType)
        {
            foreach (var f in k.GetFields(flags))
                if (f.Name.StartsWith("m_", StringComparison.Ordinal)) members.TryAdd(f.Name, new Member(f.FieldType, f.SetValue));
            foreach (var p in k.GetProperties(flags))
                if (p.SetMethod is not null) members.TryAdd(p.Name, new Member(p.PropertyType, p.SetValue));
        }
        return members;
    });

    /// <summary>
    /// Sets the out value and returns true, so each branch of a converter can be a single
    /// expression; Fail is its counterpart.
    /// </summary>
    private static bool Ok(object? converted, out object? value)
    {
        value = converted;
        return true;
    }

    /// <summary>
    /// Logs the problem itself, so a caller that gets false must pass it on without logging again,
    /// which keeps to one line per problem.
    /// </summary>
    private bool Fail(string path, string problem)
    {
        Error(path, problem);
        return false;
    }

    // A list the file writes but leaves empty (or only with entries left out) leaves nothing to race: the
    // menus carry on and say so; the file is told once here.
    private void CheckSomethingToRace(GameSettings game, JsonElement written)
    {
        // Looks at the JSON as well as the list: "m_Tracks": [] is reported, while a file that
        // never mentions m_Tracks is not.
        if (written.TryGetProperty("m_Tracks", out _) && game.Tracks.Count == 0)
            Error($"{game.Name}.m_Tracks", "no tracks: there is nothing to race");
        if (written.TryGetProperty("m_Cars", out _) && game.Cars.Count == 0)
            Error($"{game.Name}.m_Cars", "no cars: there is nothing to race");
    }

    // The game offers only the cars and tracks its lists name: a record left out of them would load,
    // pass every check and never be seen. The drift regime lists its cars too, and must list the same ones.
    // An empty list is told once already (nothing to race), not once per record.
    private void CheckEveryRecordListed(GameSettings game)
    {
        // A GameSettings that was written inline or left at its default has no asset name, so the
        // messages fall back to the type's name.
        var listName = string.IsNullOrEmpty(game.Name) ? nameof(GameSettings) : game.Name;
        foreach (var (name, record) in _assets)
        {
            if (record is CarPreset car && game.Cars.Count > 0 && !game.Cars.Contains(car))
                Error(name, $"a car record that no list names: add it to {listName}.m_Cars");
            else if (record is TrackPreset track && game.Tracks.Count > 0 && !game.Tracks.Contains(track))
                Error(name, $"a track record that no list names: add it to {listName}.m_Tracks");
        }
        if (game.Cars.Count == 0) return;
        foreach (var regime in _assets.Values.OfType<RegimeSettings>().Distinct())
        {
            // A regime that lists no cars is passed over; only regimes that name some are
            // compared.
            if (regime.CarsForThisRegime.Count == 0) continue;
            // Except works one way only, so both directions are needed. With m_Cars holding A and
            // B and the regime holding B and C, this loop reports A and the next one reports C.
            foreach (var car in game.Cars.Except(regime.CarsForThisRegime))
                Error(car.Name, $"listed in {listName}.m_Cars but not in {regime.Name}.m_CarsForThisRegime");
            foreach (var car in regime.CarsForThisRegime.Except(game.Cars))
                Error(car.Name, $"listed in {regime.Name}.m_CarsForThisRegime but not in {listName}.m_Cars");
        }
    }

    /// <summary>
    /// The single exit for problems, giving lines such as "Settings: Track01.m_LapsCount: expected
    /// a whole number" when the file writes 2.5 there.
    /// </summary>
    private void Error(string path, string problem) => _log.Error($"Settings: {path}: {problem}");
}
