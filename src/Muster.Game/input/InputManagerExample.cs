using System.Globalization;

namespace TarvGames.InputSystem;

/// <summary>
/// A one-finger input manager. Each frame it turns the primary pointer (mouse button 0, or the
/// first touch) into one-frame flags: <see cref="Tap"/> when a press begins, and at most one swipe
/// per press once the pointer has travelled more than <see cref="SWIPE_THRESHOLD"/> pixels. On top
/// of these it offers two ways to steer a player sideways: lane changes by swipes
/// (<see cref="SwipeToMoveInput"/>) and a smooth sideways drag (<see cref="HoldToMoveHorizontalInput"/>).
/// The first manager created becomes <see cref="Instance"/>.
/// <para>
/// The flags are set in this manager's own per-frame step, and the order of per-frame steps between
/// objects is not fixed: a user sees a flag in the frame it was set or in the next, once either way.
/// </para>
/// </summary>
public sealed class InputManagerExample : Behaviour
{
    /// <summary>Pointer travel in pixels that a swipe must exceed; exactly this far is still no swipe.</summary>
    public const float SWIPE_THRESHOLD = 100f;

    /// <summary>Screen widths of finger travel that give one unit of the drag axis.</summary>
    public const float TOUCH_AXIS_FACTOR = 5f;

    /// <summary>The manager in use; none until one is created.</summary>
    public static InputManagerExample? Instance { get; private set; }

    /// <summary>True during the frame in which a press began.</summary>
    public static bool Tap { get; private set; }

    /// <summary>True during the frame in which a left swipe was recognised.</summary>
    public static bool SwipeLeft { get; private set; }

    /// <summary>True during the frame in which a right swipe was recognised.</summary>
    public static bool SwipeRight { get; private set; }

    /// <summary>True during the frame in which an upward swipe was recognised.</summary>
    public static bool SwipeUp { get; private set; }

    /// <summary>True during the frame in which a downward swipe was recognised.</summary>
    public static bool SwipeDown { get; private set; }

    /// <summary>A press is being followed for a swipe.</summary>
    public bool isDragging;

    /// <summary>Where the followed press began, in pixels.</summary>
    public Vector2 startTouch;

    /// <summary>Pointer travel since <see cref="startTouch"/>, this frame.</summary>
    public Vector2 swipeDelta;

    /// <summary>Lane offset of the player: +1 per move to the right, -1 per move to the left.</summary>
    public int swipeCount;

    /// <summary>A lane change is in progress.</summary>
    public bool isMoving;

    // x of the first touch at its previous event, for the sideways drag.
    private float _lastTouchedX;

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    protected override void Update() => DetectSwipe();

    // A lane change stops with its object; without this the next one would wait for ever.
    protected override void OnDisable() => isMoving = false;

    /// <summary>Stops following the press: no travel, no start point.</summary>
    public void Reset()
    {
        swipeDelta = Vector2.Zero;
        startTouch = Vector2.Zero;
        isDragging = false;
    }

    /// <summary>Reads the pointer for this frame and sets the tap and swipe flags.</summary>
    public void DetectSwipe()
    {
        SwipeRight = SwipeLeft = SwipeUp = SwipeDown = Tap = false;

        if (Input.GetMouseButtonDown(0))
        {
            Tap = true;
            isDragging = true;
            Vector3 m = Input.mousePosition;
            startTouch = new Vector2(m.X, m.Y);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            Reset();
        }

        if (Input.touchCount > 0)
        {
            Touch first = Input.GetTouch(0);
            if (first.phase == TouchPhase.Began)
            {
                Tap = true;
                isDragging = true;
                startTouch = first.position;
            }
            else if (first.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Reset();
            }
        }

        // Only the mouse position is used: a touch screen reports its first finger as mouse button 0.
        swipeDelta = Vector2.Zero;
        if (isDragging && Input.GetMouseButton(0))
        {
            Vector3 m = Input.mousePosition;
            swipeDelta = new Vector2(m.X, m.Y) - startTouch;
        }

        if (swipeDelta.Length() > SWIPE_THRESHOLD)
        {
            float x = swipeDelta.X;
            float y = swipeDelta.Y;
            if (MathF.Abs(x) > MathF.Abs(y))
            {
                if (x < 0f) SwipeLeft = true;
                else SwipeRight = true;
            }
            else if (y < 0f)
            {
                SwipeDown = true;
            }
            else
            {
                SwipeUp = true;
            }
            // The press is no longer followed, so one press gives at most one swipe.
            Reset();
        }
    }

    /// <summary>
    /// Lane changes by swipes; call it every frame. A right swipe moves the player one lane
    /// (<paramref name="unitDistance"/> along world x) to the right over <paramref name="duration"/>
    /// seconds unless it is already |<paramref name="rightSwipeLimit"/>| lanes right of its start;
    /// a left swipe the same way to the left. A swipe while a change is in progress is ignored.
    /// </summary>
    public void SwipeToMoveInput(Transform playerPosition, float unitDistance, float duration, int leftSwipeLimit, int rightSwipeLimit)
    {
        if (isMoving) return;
        if (!SwipeRight && !SwipeLeft) return;
        if (playerPosition == null)
        {
            Debug.LogError($"{name}: SwipeToMoveInput was given no player transform; the swipe moves nothing.");
            return;
        }
        if (!float.IsFinite(unitDistance) || float.IsNaN(duration))
        {
            Debug.LogError($"{name}: SwipeToMoveInput needs a finite unitDistance and a duration (got {unitDistance} and {duration}); the swipe moves nothing.");
            return;
        }
        if (SwipeRight)
        {
            if (swipeCount >= Math.Abs((long)rightSwipeLimit)) return;
            swipeCount++;
            StartCoroutine(MoveHorizontalRoutine(playerPosition, duration, new Vector3(unitDistance, 0f, 0f)));
        }
        if (SwipeLeft && swipeCount > -Math.Abs((long)leftSwipeLimit))
        {
            swipeCount--;
            StartCoroutine(MoveHorizontalRoutine(playerPosition, duration, new Vector3(-unitDistance, 0f, 0f)));
        }
    }

    // Slides the player's x from where it is towards x + direction.x over totalDuration seconds of
    // game time. It stops at the last step below totalDuration, without a final step onto the
    // target, so each change falls short by at most one frame's share. Only x is driven.
    private IEnumerator MoveHorizontalRoutine(Transform playerTransform, float totalDuration, Vector3 direction)
    {
        Vector3 startPos = playerTransform.position;
        Vector3 targetPos = startPos + direction;
        float elapsed = 0f;
        while (elapsed < totalDuration)
        {
            // The player went away during the change: nothing is left to move.
            if (playerTransform == null) break;
            isMoving = true;
            float x = startPos.X + (targetPos.X - startPos.X) * Mathf.Clamp01(elapsed / totalDuration);
            if (Debug.IsEnabled(LogLevel.Debug)) Debug.Log("target X : " + x.ToString(CultureInfo.InvariantCulture));
            Vector3 p = playerTransform.position;
            playerTransform.position = new Vector3(x, p.Y, p.Z);
            elapsed += Time.deltaTime;
            yield return null;
        }
        isMoving = false;
    }

    /// <summary>
    /// The position the player should take this frame for a sideways drag: its x moved by the drag
    /// axis times <paramref name="xSpeed"/> times the frame time and held within
    /// <paramref name="minX"/>..<paramref name="maxX"/>; y and z as they are. With a finger down the
    /// axis is its sideways travel since its previous event, times 5 over the screen width; with
    /// the mouse held it is "Mouse X". The player is not moved here.
    /// </summary>
    public Vector3 HoldToMoveHorizontalInput(Transform playerTransform, float minX, float maxX, float xSpeed)
    {
        if (playerTransform == null)
        {
            Debug.LogError($"{name}: HoldToMoveHorizontalInput was given no player transform; it answers the origin.");
            return Vector3.Zero;
        }
        float axis = 0f;
        if (Input.touchCount > 0)
        {
            Touch first = Input.GetTouch(0);
            if (first.phase == TouchPhase.Began)
            {
                _lastTouchedX = first.position.X;
            }
            else if (first.phase == TouchPhase.Moved)
            {
                axis = (first.position.X - _lastTouchedX) * TOUCH_AXIS_FACTOR / Screen.width;
                _lastTouchedX = first.position.X;
            }
        }
        else if (Input.GetMouseButton(0))
        {
            axis = Input.GetAxis(Input.MOUSE_X);
        }
        Vector3 p = playerTransform.position;
        float x = Mathf.Clamp(p.X + axis * xSpeed * Time.deltaTime, minX, maxX);
        return new Vector3(x, p.Y, p.Z);
    }
}
