using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Input;
using Engine.Physics;

namespace GameFramework;

/// <summary>
/// A third-person walker for test scenes over the character controller on its own object: named axes (or the first
/// touch's drag) move it, the jump button jumps while grounded, the sprint button (when named) speeds it up; it falls
/// by <see cref="gravity"/> each frame in the air and turns to face where it goes.
/// </summary>
public sealed class CharacterController3D : Behaviour
{
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";
    public string jumpButtonName = "Jump";
    public string sprintButtonName = "";
    public float movementSpeed = 5f;
    public AnimationCurve accelerationCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public float gravity = 0.981f;
    public float jumpHeight = 15f;
    public float sprintModifier = 2f;
    public bool updateForwardDirection = true;

    public event Action? OnStartedMoving;
    public event Action? OnStoppedMoving;
    public event Action? OnJumped;
    public event Action? OnLanded;

    private Vector2 _input;
    private float _verticalSpeed;
    private bool _wasGrounded;
    private bool _wasMoving;
    private bool _hadInput;
    private float _inputStartTime;
    private float _inputEndTime;

    public bool IsInputBlocked { get; set; }
    public bool IsSprinting { get; set; }
    public CharacterController? CharacterController { get; set; }
    public Vector3 Velocity => CharacterController?.Velocity ?? Vector3.Zero;
    public bool IsMoving => Velocity != Vector3.Zero;
    public bool IsGrounded => CharacterController?.IsGrounded ?? false;
    public bool IsMoveInputActive => _input != Vector2.Zero;
    public float TimeSinceLastMoveInputStart => Time.GameTime - _inputStartTime;
    public float TimeSinceLastMoveInputEnd => Time.GameTime - _inputEndTime;

    protected override void OnCreated() => CharacterController ??= SceneObject.GetComponent<CharacterController>();

    /// <summary>Jumps when grounded (the vertical speed becomes <see cref="jumpHeight"/>); false in the air.</summary>
    public bool Jump()
    {
        if (!IsGrounded) return false;
        _verticalSpeed = jumpHeight;
        OnJumped?.Invoke();
        return true;
    }

    public void StartSprint() => IsSprinting = true;

    public void EndSprint() => IsSprinting = false;

    protected override void OnFrame()
    {
        var controller = CharacterController;
        if (controller is null || IsNull(controller)) return;
        ReadInput();
        Step(controller, Time.DeltaTime);
    }

    private void ReadInput()
    {
        if (IsInputBlocked)
        {
            _input = Vector2.Zero;
            return;
        }
        var input = new Vector2(Axis(horizontalAxisName), Axis(verticalAxisName));
        if (Input.TouchCount > 0)
        {
            var drag = Input.GetTouch(0).DeltaPosition;
            input = new Vector2(-drag.X, -drag.Y);
        }
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        _input = input;
        if (!string.IsNullOrEmpty(jumpButtonName) && Input.GetButtonDown(jumpButtonName)) Jump();
        if (!string.IsNullOrEmpty(sprintButtonName))
        {
            if (Input.GetButtonDown(sprintButtonName)) StartSprint();
            if (Input.GetButtonUp(sprintButtonName)) EndSprint();
        }
    }

    private static float Axis(string name) => string.IsNullOrEmpty(name) ? 0f : Input.GetAxis(name);

    /// <summary>One frame of movement with the input already read (tests feed it with <see cref="SetInput"/>).</summary>
    internal void Step(CharacterController controller, float deltaTime)
    {
        if (controller.IsGrounded) _verticalSpeed = MathF.Max(_verticalSpeed, -controller.StepOffset);
        else _verticalSpeed -= gravity;
        var factor = IsSprinting ? sprintModifier : accelerationCurve.Evaluate(TimeSinceLastMoveInputStart);
        var velocity = new Vector3(_input.X * movementSpeed * factor, _verticalSpeed, _input.Y * movementSpeed * factor);
        controller.Move(velocity * deltaTime);

        var grounded = controller.IsGrounded;
        if (grounded && !_wasGrounded) OnLanded?.Invoke();
        _wasGrounded = grounded;

        var moving = IsMoving;
        if (moving && !_wasMoving) OnStartedMoving?.Invoke();
        else if (!moving && _wasMoving) OnStoppedMoving?.Invoke();
        _wasMoving = moving;

        var hasInput = IsMoveInputActive;
        if (hasInput && !_hadInput) _inputStartTime = Time.GameTime;
        else if (!hasInput && _hadInput) _inputEndTime = Time.GameTime;
        _hadInput = hasInput;

        var flat = new Vector3(controller.Velocity.X, 0f, controller.Velocity.Z);
        if (updateForwardDirection && flat != Vector3.Zero) Transform.Rotation = MathEx.LookRotation(flat);
    }

    /// <summary>The move input as the axes would give it (length limited to 1), for tests and drivers.</summary>
    internal void SetInput(Vector2 input) => _input = input.LengthSquared() > 1f ? Vector2.Normalize(input) : input;
}
