using System;

namespace Muster.Engine;

// The routine step's conditions read ahead on the workers: when many waiting conditions carry a
// worker-safe reading (Behaviour.StartWhen with a peek), the workers read them all before the
// step, and the step takes each answer in the condition's place. Which worker reads an entry
// never changes its answer, so the step is the same for any worker count; with one worker, or
// few such conditions, nothing is read ahead.
internal sealed partial class CoroutineScheduler
{
    // An entry's answer from its reading ahead: none (no reading, or it could not tell), or the
    // condition's value.
    private const byte NO_VERDICT = 0;
    private const byte VERDICT_UNMET = 1;
    private const byte VERDICT_MET = 2;

    private byte[] _verdicts = new byte[64];

    /// <summary>Conditions answered by their reading on the workers since the world was made: tests check the workers were used.</summary>
    internal long conditionsReadOnWorkers;
    private PeekJob? _peekJob;

    // A condition is read in a fraction of an update's time: it takes this many times the
    // entries of a run of updates to be worth the workers' wake-up.
    private const int PEEKS_PER_UPDATE = 2;

    // Reads the conditions of the step's first count entries on the workers, when that is worth
    // their wake-up and the world offers work to them. False when nothing was read.
    private bool ReadPeeks(int count)
    {
        if (!_world.offerWorkToWorkers || !JobSystem.WorthWaking(count / PEEKS_PER_UPDATE)) return false;
        if (_verdicts.Length < count) _verdicts = new byte[_poll.Length];
        _peekJob ??= new PeekJob(this);
        JobSystem.Run(_peekJob, count);
        return true;
    }

    private sealed class PeekJob : IJob
    {
        private readonly CoroutineScheduler _owner;

        public PeekJob(CoroutineScheduler owner) => _owner = owner;

        public void Execute(int start, int end)
        {
            PollEntry[] poll = _owner._poll;
            int[] tokens = _owner._tokens;
            byte[] verdicts = _owner._verdicts;
            for (int i = start; i < end; i++)
            {
                // The step's own hints ahead, within this part.
                _owner.HintAhead(i, end);
                ref PollEntry e = ref poll[i];
                byte verdict = NO_VERDICT;
                if (e.peekTest is not null && e.co is not null && tokens[e.id] == e.token)
                {
                    try
                    {
                        bool? met = e.peekTest(e.peek!, e.arg);
                        if (met is { } value) verdict = value ? VERDICT_MET : VERDICT_UNMET;
                    }
                    catch (Exception)
                    {
                        // No answer: the step calls the condition itself, and a failure there is
                        // handled as any condition's.
                    }
                }
                verdicts[i] = verdict;
            }
        }
    }
}
