/*
 * Plays the Java side for JavaBridge: objects live in a table of referents, and callers hold only
 * numbered handles into it. A call resolves its handle, spells out a signature from the argument
 * types, records a readable line, then either matches a supported method or throws a
 * JavaException. An effect is checked when it is created and carries its strength and length with
 * it, so vibrating with it later only has to pass these on to the rumble. Handles must be released
 * by the caller, and the API level decides which classes and methods exist.
 */
using System.Globalization;
using System.Text;

namespace DoughDash.Platform.Android;

/// <summary>
/// The Java side of an Android phone, simulated for the desktop and for tests. It answers exactly the
/// classes, fields and methods the game's haptics use, checks argument types and values as Android does,
/// and raises a <see cref="JavaException"/> for anything else. Every access is recorded as a readable line;
/// vibrations are passed on to <see cref="Rumble"/> when one is set.
/// </summary>
public sealed class SimulatedAndroidDevice : IJavaEnvironment
{
    public const string BuildVersionClass = "android.os.Build$VERSION";
    public const string VibrationEffectClass = "android.os.VibrationEffect";
    public const string ToastClass = "android.widget.Toast";
    /// <summary>
    /// GetStaticField hands these numbers out, and Predefined, CheckAmplitude and Strength take
    /// them back, so both ends must use the same constants.
    /// </summary>
    public const int DefaultAmplitude = -1, EffectClick = 0, EffectDoubleClick = 1, EffectTick = 2, EffectHeavyClick = 5;

    // Long sessions must not grow the record without end; tests read far fewer lines than this.
    private const int RecordLimit = 4096;

    /// <summary>
    /// Maps each live handle id to what it stands for. An entry is added by Hand and removed by
    /// Release, so a lookup that misses means the handle was released or never issued. Nothing here
    /// is locked, so calls must come from one thread at a time.
    /// </summary>
    private readonly Dictionary<int, Referent> _live = new();
    private readonly List<string> _calls = new();
    private readonly List<string> _vibratorCalls = new();
    /// <summary>
    /// Ids start at 1 and count up without reuse, so a default JavaHandle (id 0) does not resolve
    /// and a stale handle cannot reach a newer object.
    /// </summary>
    private int _nextId = 1;

    /// <summary>The API level "SDK_INT" reports.</summary>
    public int ApiLevel { get; set; } = 34;

    /// <summary>The vibrator service reports hardware ("hasVibrator").</summary>
    public bool HasVibrator { get; set; } = true;

    /// <summary>The vibrator can vary its strength ("hasAmplitudeControl", from API 26).</summary>
    public bool HasAmplitudeControl { get; set; } = true;

    /// <summary>The player class's "currentActivity" holds an activity.</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>Where vibrations are felt on the desktop (a gamepad), or null.</summary>
    public IRumble? Rumble { get; set; }

    /// <summary>Every access, oldest first: "Build$VERSION.SDK_INT", "VibrationEffect.createOneShot(50, 255)", "vibrate(50)".</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Only the vibrator's methods: "hasVibrator()", "cancel()", "vibrate(effect oneShot 50ms amp 255)".</summary>
    public IReadOnlyList<string> VibratorCalls => _vibratorCalls;

    /// <summary>
    /// Created minus released equals LiveHandles, which lets a leak be told apart from handles that
    /// were never taken.
    /// </summary>
    public int HandlesCreated { get; private set; }
    public int HandlesReleased { get; private set; }

    /// <summary>Handles handed out and not yet released.</summary>
    public int LiveHandles => _live.Count;

    /// <summary>
    /// Empties the two call lists only; live handles and the handle counters carry on, so handles
    /// obtained earlier stay usable.
    /// </summary>
    public void ClearRecord()
    {
        _calls.Clear();
        _vibratorCalls.Clear();
    }

    // ---- IJavaEnvironment ----

    public JavaHandle FindClass(string name)
    {
        // VibrationEffect exists from API 26. At level 25 the lookup throws, just as a missing
        // class would on an old phone, and the caller has to use the plain vibrate methods.
        var known = name == BuildVersionClass || name == AndroidPlatform.PlayerClassName
            || (name == VibrationEffectClass && ApiLevel >= 26) || name == ToastClass;
        if (!known) throw new JavaException("java.lang.ClassNotFoundException", name);
        return Hand(new Referent(RefKind.Class, name, null));
    }

    public object? GetStaticField(JavaHandle javaClass, string field, JavaType type)
    {
        // Resolving comes first, so a released handle throws before anything is recorded, while an
        // unknown field is recorded and then refused.
        var cls = Resolve(javaClass);
        Record($"{Short(cls.ClassName)}.{field}");
        (object? Value, JavaType Type)? answer = (cls.ClassName, field) switch
        {
            (BuildVersionClass, "SDK_INT") => (ApiLevel, JavaType.Int),
            (AndroidPlatform.PlayerClassName, "currentActivity") =>
                (HasActivity ? Hand(new Referent(RefKind.Activity, "android.app.Activity", null)) : null, JavaType.Object),
            (VibrationEffectClass, "DEFAULT_AMPLITUDE") => (DefaultAmplitude, JavaType.Int),
            (VibrationEffectClass, "EFFECT_CLICK") when ApiLevel >= 29 => (EffectClick, JavaType.Int),
            (VibrationEffectClass, "EFFECT_DOUBLE_CLICK") when ApiLevel >= 29 => (EffectDoubleClick, JavaType.Int),
            (VibrationEffectClass, "EFFECT_HEAVY_CLICK") when ApiLevel >= 29 => (EffectHeavyClick, JavaType.Int),
            (VibrationEffectClass, "EFFECT_TICK") when ApiLevel >= 29 => (EffectTick, JavaType.Int),
            _ => null,
        };
        // A missing field gives a null answer, but an absent activity gives an answer whose value
        // is null, so it is returned as null and not raised as an error. The type must match too:
        // asking for SDK_INT as Long throws.
        if (answer is null || answer.Value.Type != type)
        {
            // Asking for currentActivity with the wrong type has already created a handle by now.
            // The caller will never see it, so it is released here to keep LiveHandles honest.
            if (answer?.Value is JavaHandle h) Release(h);
            throw new JavaException("java.lang.NoSuchFieldError", $"no {type} field {field} in class {cls.ClassName}");
        }
        return answer.Value.Value;
    }

    public object? CallStatic(JavaHandle javaClass, string method, JavaType returns, object[] args)
    {
        var cls = Resolve(javaClass);
        // Built before recording because it resolves every handle argument: a released one throws
        // here and leaves no line.
        var signature = Signature(method, args);
        Record($"{Short(cls.ClassName)}.{method}({Describe(args)})");
        if (cls.ClassName == ToastClass && returns == JavaType.Object && signature == "makeText(Activity,String,int)")
        {
            var duration = (int)args[2];
            if (duration is not (0 or 1)) throw IllegalArgument($"unknown toast duration: {duration}");
            // The text travels in Detail until show() is called on the returned handle.
            return Hand(new Referent(RefKind.Toast, ToastClass, (string)args[1]));
        }
        if (cls.ClassName != VibrationEffectClass || returns != JavaType.Object)
            throw NoSuchMethod(cls.ClassName, signature, returns);
        // The signature has already proved the argument types, so the casts in each arm cannot
        // fail. createPredefined needs API 29; below that it falls through to the missing-method
        // error.
        Referent effect = signature switch
        {
            "createOneShot(long,int)" => OneShot((long)args[0], (int)args[1]),
            "createWaveform(long[],int)" => Waveform((long[])args[0], null, (int)args[1]),
            "createWaveform(long[],int[],int)" => Waveform((long[])args[0], (int[])args[1], (int)args[2]),
            "createPredefined(int)" when ApiLevel >= 29 => Predefined((int)args[0]),
            _ => throw NoSuchMethod(cls.ClassName, signature, returns),
        };
        return Hand(effect);
    }

    /// <summary>
    /// Dispatches on the kind of object behind the handle. Each branch records the call before
    /// checking it, so refused calls appear in the record as well.
    /// </summary>
    public object? Call(JavaHandle target, string method, JavaType returns, object[] args)
    {
        var obj = Resolve(target);
        var signature = Signature(method, args);
        switch (obj.Kind)
        {
            case RefKind.Activity:
                Record($"activity.{method}({Describe(args)})");
                if (signature != "getSystemService(String)" || returns != JavaType.Object)
                    throw NoSuchMethod(obj.ClassName, signature, returns);
                // Any other service name yields null. Each successful request creates a new
                // vibrator handle that the caller must release separately.
                return (string)args[0] == "vibrator" ? Hand(new Referent(RefKind.Vibrator, "android.os.SystemVibrator", null)) : null;
            case RefKind.Vibrator:
                return CallVibrator(obj, method, signature, returns, args);
            case RefKind.Toast:
                Record($"Toast.{method}({Describe(args)})");
                if (signature != "show()" || returns != JavaType.Void) throw NoSuchMethod(obj.ClassName, signature, returns);
                Toast.Show(obj.Detail ?? "");
                return null;
            // Classes and effects have no instance methods here, so the call is recorded and
            // refused.
            default:
                Record($"{Short(obj.ClassName)}.{method}({Describe(args)})");
                throw NoSuchMethod(obj.ClassName, signature, returns);
        }
    }

    /// <summary>
    /// Releasing the same handle twice throws, since the first release removed the entry. JavaRef
    /// guards against this by releasing only on its first Dispose.
    /// </summary>
    public void Release(JavaHandle handle)
    {
        if (!_live.Remove(handle.Id))
            throw new JavaException("java.lang.IllegalStateException", $"handle {handle.Id} ({handle.ClassName}) is not live");
        HandlesReleased++;
    }

    /// <summary>The simulated UI thread is the caller's: the task runs at once.</summary>
    public void RunOnUiThread(Action task)
    {
        // Recorded before the task runs, so the lines the task produces follow this one. An
        // exception from the task reaches the caller directly.
        Record("runOnUiThread");
        task();
    }

    // ---- the vibrator ----

    private object? CallVibrator(Referent vibrator, string method, string signature, JavaType returns, object[] args)
    {
        // Only the text is chosen here; support is decided in the second switch. An int argument,
        // as in vibrate(50) without the L, still records "vibrate(50)" but has the signature
        // "vibrate(int)" and is then refused.
        var line = signature switch
        {
            "vibrate(long)" => $"vibrate({(long)args[0]})",
            "vibrate(long[],int)" => $"vibrate(pattern [{Join((long[])args[0])}] repeat {(int)args[1]})",
            "vibrate(VibrationEffect)" => $"vibrate(effect {Resolve((JavaHandle)args[0]).Detail})",
            _ => $"{method}({Describe(args)})",
        };
        // Record also trims the vibrator list, so it must run before the line is added there.
        Record(line);
        _vibratorCalls.Add(line);

        switch (signature)
        {
            case "vibrate(long)" when returns == JavaType.Void:
                // Without hardware the call still succeeds and is recorded; only the rumble is
                // skipped.
                if (HasVibrator) Rumble?.Rumble(1f, ClampMs((long)args[0]));
                return null;
            case "vibrate(long[],int)" when returns == JavaType.Void:
                var pattern = (long[])args[0];
                CheckRepeat(pattern.Length, (int)args[1]);
                // The pattern becomes one continuous shake as long as its on times together. The
                // repeat index is checked and recorded but does not lengthen it.
                if (HasVibrator) Rumble?.Rumble(1f, ClampMs(OnTime(pattern)));
                return null;
            case "vibrate(VibrationEffect)" when returns == JavaType.Void && ApiLevel >= 26:
                var effect = Resolve((JavaHandle)args[0]);
                // The signature compares class names only, and a handle to the VibrationEffect
                // class itself has the same name as an effect, so the kind must be checked as
                // well.
                if (effect.Kind != RefKind.Effect) throw NoSuchMethod(vibrator.ClassName, signature, returns);
                if (HasVibrator && effect.Feel is { } feel) Rumble?.Rumble(feel.Strength, feel.Milliseconds);
                return null;
            case "cancel()" when returns == JavaType.Void:
                return null;
            case "hasVibrator()" when returns == JavaType.Bool:
                return HasVibrator;
            case "hasAmplitudeControl()" when returns == JavaType.Bool && ApiLevel >= 26:
                // A device with no vibrator reports no amplitude control, whatever
                // HasAmplitudeControl says.
                return HasVibrator && HasAmplitudeControl;
            default:
                throw NoSuchMethod(vibrator.ClassName, signature, returns);
        }
    }

    // ---- vibration effects, checked as Android checks them ----

    private static Referent OneShot(long milliseconds, int amplitude)
    {
        // Zero is refused here, whereas a waveform accepts zero entries, which serve as empty
        // steps.
        if (milliseconds <= 0) throw IllegalArgument($"timing must be positive: {milliseconds}");
        CheckAmplitude(amplitude);
        return Effect($"oneShot {milliseconds}ms amp {amplitude}", Strength(amplitude), ClampMs(milliseconds));
    }

    private static Referent Waveform(long[] timings, int[]? amplitudes, int repeat)
    {
        if (amplitudes is not null && amplitudes.Length != timings.Length)
            throw IllegalArgument("timing and amplitude arrays must be of equal length");
        for (var i = 0; i < timings.Length; i++)
            if (timings[i] < 0) throw IllegalArgument($"timings must all be non-negative: {timings[i]}");
        // Amplitude 0 is valid in a waveform, where it means silence for that step, though
        // CheckAmplitude refuses it for a one-shot.
        if (amplitudes is not null)
            foreach (var a in amplitudes)
                if (a != DefaultAmplitude && (a < 0 || a > 255)) throw IllegalArgument($"amplitudes must all be DEFAULT_AMPLITUDE or between 0 and 255: {a}");
        CheckRepeat(timings.Length, repeat);
        var detail = amplitudes is null
            ? $"waveform [{Join(timings)}] repeat {repeat}"
            : $"waveform [{Join(timings)}] amps [{Join(amplitudes)}] repeat {repeat}";
        // Full strength applies when no amplitudes are given; otherwise the strongest step stands
        // for the whole waveform. Amplitudes 0, 51 and 102 give 102 / 255 = 0.4.
        var strength = 1f;
        if (amplitudes is { Length: > 0 })
        {
            strength = 0f;
            foreach (var a in amplitudes) strength = Math.Max(strength, Strength(a));
        }
        return Effect(detail, strength, ClampMs(OnTime(timings)));
    }

    /// <summary>
    /// The strengths and lengths are this simulation's own feel for each effect, used only by the
    /// rumble.
    /// </summary>
    private static Referent Predefined(int id) => id switch
    {
        EffectClick => Effect("predefined click", 0.7f, 20),
        EffectDoubleClick => Effect("predefined doubleClick", 0.7f, 60),
        EffectTick => Effect("predefined tick", 0.4f, 10),
        EffectHeavyClick => Effect("predefined heavyClick", 1f, 30),
        _ => throw IllegalArgument($"unknown predefined effect {id}"),
    };

    private static Referent Effect(string detail, float strength, int milliseconds) =>
        new(RefKind.Effect, VibrationEffectClass, detail) { Feel = (strength, milliseconds) };

    private static void CheckAmplitude(int amplitude)
    {
        if (amplitude != DefaultAmplitude && (amplitude < 1 || amplitude > 255))
            throw IllegalArgument($"amplitude must either be DEFAULT_AMPLITUDE, or between 1 and 255 inclusive (amplitude={amplitude})");
    }

    /// <summary>
    /// -1 means play once; otherwise the index must lie inside the pattern. For length 4, -1 to 3
    /// pass and 4 throws.
    /// </summary>
    private static void CheckRepeat(int length, int repeat)
    {
        if (repeat < -1 || repeat >= length)
            throw new JavaException("java.lang.ArrayIndexOutOfBoundsException", $"repeat index {repeat} for length {length}");
    }

    /// <summary>
    /// Maps 0 to 255 onto 0 to 1. The default amplitude is -1, so it needs its own case or it would
    /// come out negative.
    /// </summary>
    private static float Strength(int amplitude) => amplitude == DefaultAmplitude ? 1f : amplitude / 255f;

    // Android's waveform convention: even entries are off times, odd entries on times.
    private static long OnTime(long[] timings)
    {
        // For [0, 50, 100, 30] this adds entries 1 and 3: 50 + 30 = 80 ms.
        long on = 0;
        for (var i = 1; i < timings.Length; i += 2) on += timings[i];
        return on;
    }

    /// <summary>
    /// Clamping before the cast matters: 3,000,000,000 ms becomes 2,147,483,647, where a bare cast
    /// would wrap to a negative number.
    /// </summary>
    private static int ClampMs(long ms) => (int)Math.Clamp(ms, 0, int.MaxValue);

    // ---- handles and records ----

    private JavaHandle Hand(Referent referent)
    {
        // Every handle is issued here, which keeps the table and the created count in step.
        var id = _nextId++;
        _live.Add(id, referent);
        HandlesCreated++;
        return new JavaHandle(id, referent.ClassName);
    }

    private Referent Resolve(JavaHandle handle) =>
        _live.TryGetValue(handle.Id, out var r)
            ? r
            : throw new JavaException("java.lang.IllegalStateException", $"handle {handle.Id} ({handle.ClassName}) was released");

    private void Record(string line)
    {
        // Dropping half at once keeps trimming rare: at 4096 lines the oldest 2048 go and the new
        // line makes 2049. Indexes into Calls therefore shift after a trim.
        if (_calls.Count >= RecordLimit) _calls.RemoveRange(0, RecordLimit / 2);
        if (_vibratorCalls.Count >= RecordLimit) _vibratorCalls.RemoveRange(0, RecordLimit / 2);
        _calls.Add(line);
    }

    /// <summary>
    /// Spells the call as Java would select an overload, from runtime types: createOneShot with a
    /// long and an int gives "createOneShot(long,int)". There are no spaces after the commas, and
    /// the switches match this text exactly.
    /// </summary>
    private string Signature(string method, object[] args)
    {
        var sb = new StringBuilder(method).Append('(');
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(args[i] switch
            {
                int => "int",
                long => "long",
                bool => "boolean",
                string => "String",
                int[] => "int[]",
                long[] => "long[]",
                JavaHandle h => Short(Resolve(h).ClassName),
                null => "null",
                var other => other.GetType().Name,
            });
        }
        return sb.Append(')').ToString();
    }

    private string Describe(object[] args)
    {
        var parts = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            // A handle shows its detail when it has one, so an effect reads "oneShot 50ms amp
            // 255", and otherwise its short class name. Numbers use the invariant culture so that
            // lines are the same on every machine.
            parts[i] = args[i] switch
            {
                int[] a => "[" + Join(a) + "]",
                long[] a => "[" + Join(a) + "]",
                JavaHandle h => _live.TryGetValue(h.Id, out var r) ? r.Detail ?? Short(r.ClassName) : "released",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                null => "null",
                var other => other.ToString() ?? "",
            };
        }
        return string.Join(", ", parts);
    }

    private static string Join<T>(T[] values) => string.Join(", ", values);

    /// <summary>
    /// "android.os.Build$VERSION" becomes "Build$VERSION". Without a dot, LastIndexOf returns -1
    /// and the whole name is kept.
    /// </summary>
    private static string Short(string className) => className[(className.LastIndexOf('.') + 1)..];

    private static JavaException NoSuchMethod(string className, string signature, JavaType returns) =>
        new("java.lang.NoSuchMethodError", $"no method {signature} returning {returns} in class {className}");

    private static JavaException IllegalArgument(string message) => new("java.lang.IllegalArgumentException", message);

    private enum RefKind : byte { Class, Activity, Vibrator, Effect, Toast }

    /// <summary>
    /// What a handle stands for. Detail holds a toast's text or an effect's description and is null
    /// for the other kinds.
    /// </summary>
    private sealed record Referent(RefKind Kind, string ClassName, string? Detail)
    {
        /// <summary>
        /// Set only for effects, so that vibrating with one needs no second look at its timings.
        /// </summary>
        public (float Strength, int Milliseconds)? Feel { get; init; }
    }
}
