using System.Numerics;

namespace Coldwake.Engine;

/// <summary>
/// The player's body: reads the virtual axes "Horizontal", "Vertical", "Mouse X" and "Mouse Y" every
/// physics step, turns the body (yaw) and its camera (pitch, clamped), walks or runs through the
/// <see cref="CharacterController"/> on the same object, jumps, bobs the camera and plays a footstep
/// every time the step cycle passes the next <see cref="StepInterval"/> mark. A disabled controller
/// neither moves nor reads input.
/// </summary>
public sealed class FirstPersonController : Behaviour
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";
    public const string MouseXAxis = "Mouse X";
    public const string MouseYAxis = "Mouse Y";

    /// <summary>The view, a child of this object; pitched by the look input and bobbed by walking.</summary>
    public Transform? Camera;

    /// <summary>True walks, false runs.</summary>
    public bool IsWalking = true;
    public float WalkSpeed = 5f;
    public float RunSpeed = 10f;
    /// <summary>Inside a dark zone the player moves at half the walking speed, also when running.</summary>
    public bool IsDarkZone;

    /// <summary>Stride-like distance of the step cycle between footsteps.</summary>
    public float StepInterval = 4f;
    /// <summary>Running lengthens the stride: the cycle gains speed × this instead of the full speed.</summary>
    public float RunStepLengthen = 0.7f;
    /// <summary>How fast the step cycle advances per unit of speed; at 5 units/s walking this gives 1.75 steps a second.</summary>
    public float StepCycleScale = 0.7f;
    public AudioClip[] FootstepSounds = Array.Empty<AudioClip>();
    public AudioClip? JumpSound;
    public AudioClip? LandSound;
    public float FootstepVolume = 1f;

    public float JumpSpeed = 5f;
    /// <summary>Set to jump at the next physics step if on the ground; cleared when read.</summary>
    public bool Jump;
    public float StickToGroundForce = 10f;
    public float GravityMultiplier = 2f;

    public float XSensitivity = 2f;
    public float YSensitivity = 2f;
    public bool ClampVerticalRotation = true;
    public float MinimumX = -90f;
    public float MaximumX = 90f;

    /// <summary>
    /// Called at the start of each physics step, before the axes are read: whoever writes the axes
    /// hooks in here, so what it writes in a step is read in that same step, whatever order the
    /// two were switched on in.
    /// </summary>
    [NotCopied] public Action? BeforeInput;

    public bool UseHeadBob = true;
    public float BobRangeX = 0.05f;
    public float BobRangeY = 0.08f;

    [NotCopied] private CharacterController? controller;
    [NotCopied] private Vector3 moveDir;
    [NotCopied] private float stepCycle;
    [NotCopied] private float nextStep;
    [NotCopied] private bool jumping;
    [NotCopied] private bool wasGrounded;
    [NotCopied] private float pitch;
    [NotCopied] private Vector3 cameraRest;
    [NotCopied] private bool cameraKnown;
    [NotCopied] private Transform? trackedCamera;
    [NotCopied] private int footstepsPlayed;
    [NotCopied] private AudioClip? lastFootstep;

    /// <summary>Speed the input asks for now: half the walking speed in a dark zone, else walking or running.</summary>
    public float CurrentSpeed => IsDarkZone ? WalkSpeed * 0.5f : IsWalking ? WalkSpeed : RunSpeed;
    public int FootstepsPlayed => footstepsPlayed;
    public AudioClip? LastFootstep => lastFootstep;
    public float Pitch => pitch;

    protected override void OnEnable()
    {
        controller = GetComponent<CharacterController>();
        // The view turns every frame (the mouse): drawn as turned now, its place blended between steps.
        Interpolation.Track(Transform, latestRotation: true);
        TrackCamera();
    }

    protected override void OnDisable()
    {
        Interpolation.Untrack(Transform);
        if (trackedCamera != null) { Interpolation.Untrack(trackedCamera); trackedCamera = null; }
        moveDir = Vector3.Zero;
        Jump = false;
    }

    protected override void Start()
    {
        controller ??= GetComponent<CharacterController>();
        nextStep = stepCycle + StepInterval * 0.5f;
    }

    private void TrackCamera()
    {
        if (Camera == null || Camera == trackedCamera) return;
        if (trackedCamera != null) Interpolation.Untrack(trackedCamera);
        trackedCamera = Camera;
        Interpolation.Track(Camera, latestRotation: true);
        cameraRest = Camera.LocalPosition;
        pitch = MathEx.WrapSigned(Camera.LocalEulerAngles.X);
        cameraKnown = true;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        controller ??= GetComponent<CharacterController>();
        if (Camera != trackedCamera) TrackCamera();

        BeforeInput?.Invoke();
        Look(VirtualAxes.GetAxis(MouseXAxis), VirtualAxes.GetAxis(MouseYAxis));

        float h = VirtualAxes.GetAxis(HorizontalAxis), v = VirtualAxes.GetAxis(VerticalAxis);
        var input = new Vector2(h, v);
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        float speed = CurrentSpeed;

        var t = Transform;
        var desired = t.Forward * input.Y + t.Right * input.X;
        desired.Y = 0f;
        bool grounded = controller != null && controller.IsGrounded;
        if (grounded && controller!.GroundNormal.Y > 0.1f)
        {
            var n = controller.GroundNormal;
            desired -= Vector3.Dot(desired, n) * n;
            if (desired.LengthSquared() > 1e-12f) desired = Vector3.Normalize(desired) * input.Length();
        }
        moveDir.X = desired.X * speed;
        moveDir.Z = desired.Z * speed;

        if (grounded)
        {
            moveDir.Y = -StickToGroundForce;
            if (Jump)
            {
                moveDir.Y = JumpSpeed;
                jumping = true;
                Play(JumpSound);
            }
        }
        else moveDir.Y += Physics.Gravity.Y * GravityMultiplier * dt;
        Jump = false;

        if (controller != null)
        {
            controller.Move(moveDir * dt);
            if (controller.IsGrounded && !wasGrounded && jumping)
            {
                Play(LandSound);
                jumping = false;
                nextStep = stepCycle + 0.5f;
            }
            if (controller.IsGrounded) { if (moveDir.Y < 0f) moveDir.Y = -StickToGroundForce; }
            else if ((controller.CollisionFlags & CollisionFlags.Above) != 0 && moveDir.Y > 0f) moveDir.Y = 0f;
            wasGrounded = controller.IsGrounded;
            ProgressStepCycle(speed, dt, input);
        }
    }

    private void Look(float mouseX, float mouseY) => Turn(mouseX * XSensitivity, mouseY * YSensitivity);

    /// <summary>Turns the body by <paramref name="yawDegrees"/> (right) and the camera by <paramref name="pitchUpDegrees"/> (up), the pitch clamped.</summary>
    public void Turn(float yawDegrees, float pitchUpDegrees)
    {
        if (yawDegrees != 0f && float.IsFinite(yawDegrees))
            Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathEx.Deg2Rad);
        if (Camera == null || !float.IsFinite(pitchUpDegrees)) return;
        // Positive pitch looks down, so looking up lowers it.
        pitch -= pitchUpDegrees;
        if (ClampVerticalRotation) pitch = Math.Clamp(pitch, MinimumX, MaximumX);
        var e = Camera.LocalEulerAngles;
        Camera.LocalRotation = MathEx.FromEuler(pitch, e.Y, e.Z);
    }

    private void ProgressStepCycle(float speed, float dt, Vector2 input)
    {
        var vel = controller!.Velocity;
        float horizontalSpeed = new Vector2(vel.X, vel.Z).Length();
        if (horizontalSpeed > 0.1f && input.LengthSquared() > 0f)
            stepCycle += (horizontalSpeed + speed * (IsWalking && !IsDarkZone ? 1f : RunStepLengthen)) * StepCycleScale * dt;

        if (stepCycle > nextStep)
        {
            nextStep = stepCycle + MathF.Max(0.01f, StepInterval);
            if (controller.IsGrounded) PlayFootstep();
        }
        HeadBob(horizontalSpeed, dt);
    }

    private void PlayFootstep()
    {
        var clips = FootstepSounds;
        if (clips == null || clips.Length == 0) return;
        // Never the same clip twice in a row: pick from the others, then put it first.
        int n = clips.Length == 1 ? 0 : Rng.Range(1, clips.Length);
        var clip = clips[n];
        if (clip == null) return;
        if (n != 0) { clips[n] = clips[0]; clips[0] = clip; }
        footstepsPlayed++;
        lastFootstep = clip;
        GetComponent<AudioSource>()?.PlayOneShot(clip, FootstepVolume);
    }

    private void Play(AudioClip? clip)
    {
        if (clip != null) GetComponent<AudioSource>()?.PlayOneShot(clip, 1f);
    }

    private void HeadBob(float horizontalSpeed, float dt)
    {
        if (Camera == null || !cameraKnown) return;
        var target = cameraRest;
        if (UseHeadBob && controller!.IsGrounded && horizontalSpeed > 0.1f)
        {
            // One dip per footstep, a sway left and right over two.
            float phase = (stepCycle - (nextStep - StepInterval)) / MathF.Max(0.01f, StepInterval);
            float s = MathF.Sin(phase * MathF.PI);
            float sway = MathF.Sin((footstepsPlayed + phase) * MathF.PI);
            target += new Vector3(sway * BobRangeX, -MathF.Abs(s) * BobRangeY, 0f);
            Camera.LocalPosition = target;
        }
        else Camera.LocalPosition = Vector3.Lerp(Camera.LocalPosition, cameraRest, MathEx.Clamp01(dt * 10f));
    }
}
