using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game;

public partial class CameraController
{
    /// <summary>
    /// One authored camera view: a third-person view whose mount pose is blended between a pose for
    /// the smallest and one for the largest car (read from two marker objects), or a first-person view
    /// at the car's seat position, with its rotation, sway, field-of-view and shake settings.
    /// </summary>
    [Serializable]
    public class CameraPreset
    {
        public string? PresetName;
        public bool IsFirstPerson;
        public bool CheckObstacles;
        public float LookingBackLimitAngle = 170f;
        public float LookingBackXOffset = 0.15f;
        /// <summary>Marker object: the mount's local pose for the smallest car (read and removed on creation).</summary>
        public Transform? MinCameraLocalPosition;
        /// <summary>Marker object: the mount's local pose for the largest car (read and removed on creation).</summary>
        public Transform? MaxCameraLocalPosition;
        public float MinTargetVehicleSize = 5f;
        public float MaxTargetVehicleSize = 40f;
        public float VelocityMultiplier;
        public bool EnableGForceOffset;
        public float AccelerationGForceMultiplier = 20f;
        public float BrakeGForceMultiplier = 10f;
        public float GForceLerp = 0.01f;
        public bool EnableRotation;
        public bool OnlyYRotation;
        public float MinVerticalAngle = -15f;
        public float MaxVerticalAngle = 40f;
        public float SetRotationSpeed = 5f;
        public float AdditionalRotationMultiplier = 0.5f;
        public float StandardFOV = 60f;
        public float BoostFOV = 75f;
        public float SpeedFOVOffset = 30f;
        public float ChangeFovSpeed = 5f;
        public float SplitScreenFOVMultiplayer = 0.66f;
        public bool EnableShake = true;
        public Vector2 ShakeCameraRadius = new(0.08f, 0.08f);
        public float ShakeSpeed = 1f;
        public float MinSpeedForStartShake = 15f;
        public float MaxSpeedForMaxShake = 60f;

        [NotCopied] private Vector3 GetMinLocalPosition;
        [NotCopied] private Quaternion GetMinLocalRotation = Quaternion.Identity;
        [NotCopied] private Vector3 GetMaxLocalPosition;
        [NotCopied] private Quaternion GetMaxLocalRotation = Quaternion.Identity;

        /// <summary>Reads the poses from the markers and removes the markers.</summary>
        public void Init()
        {
            if (IsFirstPerson)
            {
                if (MinCameraLocalPosition.IsAlive()) EngineObject.Destroy(MinCameraLocalPosition.SceneObject);
                if (MaxCameraLocalPosition.IsAlive()) EngineObject.Destroy(MaxCameraLocalPosition.SceneObject);
                return;
            }
            if (MinCameraLocalPosition.IsAlive())
            {
                GetMinLocalPosition = MinCameraLocalPosition.LocalPosition;
                GetMinLocalRotation = MinCameraLocalPosition.LocalRotation;
                EngineObject.Destroy(MinCameraLocalPosition.SceneObject);
            }
            if (!MaxCameraLocalPosition.IsAlive())
            {
                GetMaxLocalPosition = GetMinLocalPosition;
                GetMaxLocalRotation = GetMinLocalRotation;
            }
            else
            {
                GetMaxLocalPosition = MaxCameraLocalPosition.LocalPosition;
                GetMaxLocalRotation = MaxCameraLocalPosition.LocalRotation;
                EngineObject.Destroy(MaxCameraLocalPosition.SceneObject);
            }
        }

        private float SizeBlend(float targetSize)
        {
            float s = Maths.Clamp(targetSize, MinTargetVehicleSize, MaxTargetVehicleSize);
            float range = MaxTargetVehicleSize - MinTargetVehicleSize;
            return range != 0f ? Maths.Clamp01((s - MinTargetVehicleSize) / range) : 0f;
        }

        /// <summary>The mount's local position for a car of that size.</summary>
        public Vector3 GetLocalPosition(float targetSize) =>
            IsFirstPerson ? Vector3.Zero : Vector3.Lerp(GetMinLocalPosition, GetMaxLocalPosition, SizeBlend(targetSize));

        /// <summary>The mount's local rotation for a car of that size.</summary>
        public Quaternion GetLocalRotation(float targetSize) =>
            IsFirstPerson ? Quaternion.Identity : Quat.Lerp(GetMinLocalRotation, GetMaxLocalRotation, SizeBlend(targetSize));
    }
}
