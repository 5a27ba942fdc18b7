namespace Dischetto.Game.Match;

/// <summary>One body's pose after one physics step, as it was drawn: where on the pitch, turned how far about z.</summary>
public readonly record struct BodyPose(float x, float y, float angle);

public enum ReplayEventKind : byte
{
    Turn,
    Shot,
    Goal,
}

/// <summary>
/// Something that happened at a step: a turn began (the side to play), a shot was made (its side and
/// disc; the step is the last pose before the flick moved anything) or a goal counted (the side it
/// counted for).
/// </summary>
public readonly record struct ReplayEvent(int step, ReplayEventKind kind, byte side, byte disc);

/// <summary>A goal's kept clip: the side it counted for, and its poses from the shot's start to the goal.</summary>
public readonly record struct GoalClip(byte side, int firstStep, int goalStep)
{
    public int poses => goalStep - firstStep + 1;
}

/// <summary>
/// The last few seconds of a match, step by step: the pose of every body that moves (the ball, then
/// the discs in play) in a ring that is written over as it goes, the turns, shots and goals in a
/// small ring of their own, and each goal's clip copied out into a store made for as many goals as a
/// match can have. A step in which no body was moved writes no poses, only that it shares the last
/// written row. Everything is made up front; recording and keeping allocate nothing.
/// </summary>
public sealed class ReplayRecording
{
    /// <summary>How much of the match the ring keeps, and so the longest clip of a goal.</summary>
    public const float keptSeconds = 4f;
    public const int eventCapacity = 64;

    public readonly int bodyCount;
    /// <summary>Steps the ring holds.</summary>
    public readonly int capacity;
    public readonly int goalCapacity;
    public readonly float stepSeconds;

    /// <summary>A pose as the ring keeps it: its turn as read, worked out into an angle only for what is kept or asked for.</summary>
    private readonly record struct RingPose(float x, float y, float qz, float qw)
    {
        public BodyPose pose => new(x, y, 2f * MathF.Atan2(qz, qw));
    }

    private readonly Transform[] _bodies;
    // rows of poses, one written for each step in which something moved; a step's row is a count of
    // rows written, and a row at most capacity steps old is never written over
    private readonly RingPose[] _ring;
    private readonly int[] _stepRow;
    private int _rows, _poseWrites;
    private bool _parented;
    private readonly BodyPose[] _goalPoses;
    private readonly GoalClip[] _goals;
    private readonly ReplayEvent[] _events = new ReplayEvent[eventCapacity];
    private int _eventCount;

    /// <summary>Records <paramref name="bodies"/>, in this order, as they are drawn after each step.</summary>
    public ReplayRecording(Transform[] bodies, int goalCapacity, float stepSeconds)
    {
        ArgumentNullException.ThrowIfNull(bodies);
        bodyCount = Math.Max(1, bodies.Length);
        this.goalCapacity = Math.Max(1, goalCapacity);
        this.stepSeconds = stepSeconds > 0f ? stepSeconds : 0.02f;
        capacity = (int)MathF.Round(keptSeconds / this.stepSeconds);
        _bodies = (Transform[])bodies.Clone();
        _ring = new RingPose[capacity * bodyCount];
        _stepRow = new int[capacity];
        _goalPoses = new BodyPose[this.goalCapacity * capacity * bodyCount];
        _goals = new GoalClip[this.goalCapacity];
    }

    /// <summary>Steps recorded so far; the next one gets this number.</summary>
    public int stepsRecorded { get; private set; }
    /// <summary>The newest step, or −1 before the first.</summary>
    public int lastStep => stepsRecorded - 1;
    /// <summary>The oldest step the ring still holds.</summary>
    public int oldestStep => Math.Max(0, stepsRecorded - capacity);
    /// <summary>Steps that wrote poses (in the others nothing had moved).</summary>
    public int rowsWritten => _rows;
    public int goalsKept { get; private set; }
    /// <summary>What the ring, the events and the goal store take, in bytes (their arrays' contents).</summary>
    public long bytesReserved => _ring.Length * 16L + _goalPoses.Length * 12L + _stepRow.Length * 4L + _events.Length * 12L + _goals.Length * 12L;

    /// <summary>
    /// Takes one step's poses, as the bodies are drawn now. <paramref name="poseWrites"/> is the
    /// physics world's count of writes to its bodies' poses (<see cref="PhysicsWorld.bodyPoseWrites"/>):
    /// while it is what it was at the last row, and no body hangs under a parent, every body stands
    /// where that row has it.
    /// </summary>
    public void Record(int poseWrites)
    {
        if (_rows == 0 || poseWrites != _poseWrites || _parented)
        {
            _poseWrites = poseWrites;
            var bodies = _bodies;
            var row = _ring.AsSpan(_rows % capacity * bodyCount, bodyCount);
            bool parented = false;
            for (int i = 0; i < bodies.Length && i < row.Length; i++)
            {
                var t = bodies[i];
                parented |= t.parent is not null;
                var p = t.position;
                var q = t.rotation;
                row[i] = new RingPose(p.X, p.Y, q.Z, q.W);
            }
            _parented = parented;
            _rows++;
        }
        _stepRow[stepsRecorded % capacity] = _rows - 1;
        stepsRecorded++;
    }

    /// <summary>Where a kept step's poses start in the ring.</summary>
    private int RowStart(int step) => _stepRow[step % capacity] % capacity * bodyCount;

    /// <summary>A body's pose at a step the ring still holds.</summary>
    public BodyPose Pose(int step, int body)
    {
        if (step < oldestStep || step > lastStep || (uint)body >= (uint)bodyCount)
            throw new ArgumentOutOfRangeException(nameof(step), $"step {step} of body {body} is not kept");
        return _ring[RowStart(step) + body].pose;
    }

    public void AddEvent(ReplayEvent e)
    {
        _events[_eventCount % eventCapacity] = e;
        _eventCount++;
    }

    /// <summary>The events still kept, oldest first.</summary>
    public int eventCount => Math.Min(_eventCount, eventCapacity);
    public ReplayEvent Event(int i) => _events[(_eventCount - eventCount + i) % eventCapacity];

    /// <summary>The newest event of the kind, if one is kept.</summary>
    public bool TryLast(ReplayEventKind kind, out ReplayEvent found)
    {
        for (int i = eventCount - 1; i >= 0; i--)
        {
            found = Event(i);
            if (found.kind == kind) return true;
        }
        found = default;
        return false;
    }

    /// <summary>
    /// Keeps the steps from <paramref name="firstStep"/> to <paramref name="goalStep"/> (cut to what
    /// the ring holds) as the next goal's clip. False, keeping nothing, once the store is full.
    /// </summary>
    public bool KeepGoal(byte side, int firstStep, int goalStep)
    {
        if (goalsKept >= goalCapacity || goalStep < oldestStep || goalStep > lastStep) return false;
        firstStep = Math.Clamp(firstStep, oldestStep, goalStep);
        int slot = goalsKept * capacity * bodyCount;
        for (int s = firstStep; s <= goalStep; s++)
        {
            int from = RowStart(s), to = slot + (s - firstStep) * bodyCount;
            for (int b = 0; b < bodyCount; b++) _goalPoses[to + b] = _ring[from + b].pose;
        }
        _goals[goalsKept++] = new GoalClip(side, firstStep, goalStep);
        return true;
    }

    public GoalClip Goal(int goal) => (uint)goal < (uint)goalsKept ? _goals[goal] : throw new ArgumentOutOfRangeException(nameof(goal));

    /// <summary>A body's pose in a kept goal's clip, <paramref name="index"/> steps after its first.</summary>
    public BodyPose ClipPose(int goal, int index, int body)
    {
        var clip = Goal(goal);
        index = Math.Clamp(index, 0, clip.poses - 1);
        return _goalPoses[goal * capacity * bodyCount + index * bodyCount + body];
    }

    /// <summary>The angle about z of a rotation about z.</summary>
    public static float ZAngle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    /// <summary>
    /// The pose between two steps, <paramref name="k"/> of the way from <paramref name="a"/> to
    /// <paramref name="b"/>, as live play draws a body between its last two steps: straight along, and
    /// turned the short way round.
    /// </summary>
    public static BodyPose Between(in BodyPose a, in BodyPose b, float k)
    {
        float turn = b.angle - a.angle;
        turn -= MathF.Round(turn / MathF.Tau) * MathF.Tau;
        return new BodyPose(a.x + (b.x - a.x) * k, a.y + (b.y - a.y) * k, a.angle + turn * k);
    }
}
