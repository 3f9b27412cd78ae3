using System;
using System.Collections.Generic;
using System.Linq;

namespace Muster.Engine;

/// <summary>
/// The states an <see cref="Animator"/> plays: a data asset, written as a content asset file and
/// shared by every animator that uses it. The first state is the one an animator starts in.
/// <para>The states are read once, when the first animator binds the controller; problems (a state
/// without a name, two states of one name, a negative length, an event outside its clip) are
/// logged as errors then, naming the controller, the state and the field.</para>
/// </summary>
public sealed class AnimatorController : ScriptableObject
{
    public List<AnimatorState> states = new();

    [NonSerialized] private AnimatorControllerData? _data;

    /// <summary>The state of this name, or null.</summary>
    public AnimatorState? FindState(string stateName)
    {
        foreach (AnimatorState s in states)
        {
            if (s.name == stateName) return s;
        }
        return null;
    }

    internal AnimatorControllerData Data => _data ??= new AnimatorControllerData(this);
}

/// <summary>A controller's states checked and laid out for playing: names looked up once, events in time order.</summary>
internal sealed class AnimatorControllerData
{
    internal readonly StateData[] states;
    internal readonly Dictionary<string, int> indexByName = new(StringComparer.Ordinal);

    internal sealed class StateData
    {
        public string name = "";
        public float length;
        public bool loop;
        public float speed;
        public EventData[] events = [];
    }

    internal sealed class EventData
    {
        public float time;
        public AnimationEvent source = null!;
    }

    internal AnimatorControllerData(AnimatorController controller)
    {
        var list = new List<StateData>();
        string who = $"Animator controller \"{controller.name}\"";
        for (int i = 0; i < controller.states.Count; i++)
        {
            AnimatorState? s = controller.states[i];
            if (s is null) continue;
            string where = $"{who}, state {i} \"{s.name}\"";
            if (string.IsNullOrEmpty(s.name))
            {
                Debug.LogError($"{where}: field \"name\" is empty; no trigger can reach the state, so it is left out.");
                continue;
            }
            if (indexByName.ContainsKey(s.name))
            {
                Debug.LogError($"{where}: field \"name\" repeats an earlier state's name; the earlier state is the one its trigger reaches.");
                continue;
            }
            var data = new StateData { name = s.name, length = s.length, loop = s.loop, speed = s.speed };
            if (!(s.length >= 0f) || float.IsInfinity(s.length))
            {
                Debug.LogError($"{where}: field \"length\" is {s.length}; a clip lasts 0 seconds or more. It plays as 0.");
                data.length = 0f;
            }
            if (data.loop && data.length <= 0f)
            {
                Debug.LogError($"{where}: field \"loop\" is set on a clip of length 0, which cannot loop; it plays once.");
                data.loop = false;
            }
            if (!(s.speed >= 0f) || float.IsInfinity(s.speed))
            {
                Debug.LogError($"{where}: field \"speed\" is {s.speed}; a speed is 0 or more. It plays at 1.");
                data.speed = 1f;
            }
            var events = new List<EventData>();
            foreach (AnimationEvent? e in s.events)
            {
                if (e is null) continue;
                if (string.IsNullOrEmpty(e.functionName))
                {
                    Debug.LogError($"{where}: an event at {e.time} s has an empty \"functionName\"; it is left out.");
                    continue;
                }
                if (!(e.time >= 0f && e.time <= data.length))
                {
                    Debug.LogError($"{where}: event \"{e.functionName}\" has \"time\" {e.time}, outside the clip (0 to {data.length} s); it is left out.");
                    continue;
                }
                events.Add(new EventData { time = e.time, source = e });
            }
            // Stable order by time: events at the same time fire in the order they are listed.
            data.events = [.. events.OrderBy(static e => e.time)];
            indexByName.Add(s.name, list.Count);
            list.Add(data);
        }
        states = [.. list];
    }
}
