// Stand-ins for shared types that other branches are building (settings access, singleton base,
// event and math helpers, damageable parts). They carry only what the vehicle layer
// uses, with the same names and behaviour, so this branch builds and tests on its own. This file is
// deleted when the real types are merged in.
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Game
{
    public enum MeasurementSystem { KM = 0, Mile = 1 }

    [Serializable]
    public struct Layer
    {
        public int value;
        public Layer(int v) { value = v; }
        public static implicit operator int(Layer l) => l.value;
    }

    public static class C
    {
        /// <summary>
        /// Multiplies a speed in m/s to give miles per hour; KPHMult does the same for km/h, so 10
        /// m/s reads as 22.37 or 36.
        /// </summary>
        public const float MPHMult = 2.236936f;
        public const float KPHMult = 3.6f;
    }

    public sealed class GameSettings : Asset
    {
        public MeasurementSystem EnumMeasurementSystem = MeasurementSystem.KM;
        public Layer LayerForAiDetection;
        public List<VehicleController> AvailableVehicles = new();
        public static bool IsMobilePlatform => Application.IsMobilePlatform;
    }

    public sealed class ResourcesSettings : Asset
    {
        public SceneObject? PlayerControllerPrefab;
        public SceneObject? PlayerControllerPrefab_ForMobile;
        public SceneObject? RWKMainCamera;
        public GroundDetection? DefaultGroundDetection;
    }

    public sealed class Settings : Asset
    {
        /// <summary>
        /// Both settings groups are built with the object, so a Settings made with new can be read
        /// without null checks, while the templates inside it stay null.
        /// </summary>
        public GameSettings GameSettings = new();
        public ResourcesSettings ResourcesSettings = new();
    }

    public static class B
    {
        private static Settings? _Settings;

        public static Settings Settings
        {
            get
            {
                // The cached asset is tested for being alive, not just for null, so a destroyed
                // one is loaded again on the next access.
                if (!_Settings.IsAlive())
                {
                    _Settings = Resources.Load<Settings>("Settings");
                    if (_Settings is null)
                    {
                        Log.Error("Settings asset \"Settings\" not found");
                        // The empty fallback is cached too, so a missing asset is logged once and
                        // not on each access, and callers get default values instead of null.
                        _Settings = new Settings();
                    }
                }
                return _Settings;
            }
        }

        public static GameSettings GameSettings => Settings.GameSettings;
        public static ResourcesSettings ResourcesSettings => Settings.ResourcesSettings;

        /// <summary>
        /// The next read of Settings goes back to the resource load, which also gives a missing
        /// asset another try.
        /// </summary>
        internal static void ClearCache() => _Settings = null;
    }

    /// <summary>
    /// Keeps one live instance per closed type T. A subclass must pass itself as T, because
    /// OnCreate casts this to T before storing it.
    /// </summary>
    public abstract class Singleton<T> : Behaviour where T : Singleton<T>
    {
        public bool dontDestroyOnLoad;
        private static T? _instance;

        /// <summary>The live instance; one left over from an unloaded scene counts as absent.</summary>
        public static T? Instance
        {
            get
            {
                var i = _instance;
                if (!i.IsAlive()) return null;
                var scene = i.SceneObject.Scene;
                if (scene is null) return null;
                var loaded = SceneManager.LoadedScenes;
                // Scenes are compared by reference, so a second load of the same scene does not
                // bring an instance from the earlier load back to life.
                for (int k = 0; k < loaded.Count; k++) if (ReferenceEquals(loaded[k], scene)) return i;
                return null;
            }
        }

        protected override void OnCreate()
        {
            var current = Instance;
            if (current is not null && !ReferenceEquals(current, this))
            {
                // A duplicate removes this component but not its scene object, and it returns
                // before AwakeSingleton, so its setup never runs.
                Destroy(this);
                return;
            }
            _instance = (T)this;
            if (dontDestroyOnLoad) DontDestroyOnLoad(SceneObject);
            AwakeSingleton();
        }

        /// <summary>
        /// Setup hook for subclasses, run after the instance is stored. Overriding OnCreate without
        /// calling the base would skip both the registration and the duplicate check.
        /// </summary>
        protected virtual void AwakeSingleton() { }
    }

    public static class ActionExtentions
    {
        /// <summary>
        /// Being an extension method, it can be called on an event without subscribers: the null
        /// delegate arrives as an argument and is skipped.
        /// </summary>
        public static void SafeInvoke(this Action? action) { if (action is not null) action(); }
        public static void SafeInvoke<T>(this Action<T>? action, T p) { if (action is not null) action(p); }
        public static void SafeInvoke<T1, T2>(this Action<T1, T2>? action, T1 p1, T2 p2) { if (action is not null) action(p1, p2); }
    }

    public static class MathExtentions
    {
        public static float Clamp(float value) => value < 0f ? 0f : value > 1f ? 1f : value;
        public static float Clamp(float value, float minValue, float maxValue) => value < minValue ? minValue : value > maxValue ? maxValue : value;
        public static float Abs(float v) => MathF.Abs(v);

        /// <summary>Wraps into the closed range [min, max]; an empty range gives min.</summary>
        public static int Repeat(int value, int minValue, int maxValue)
        {
            if (maxValue < minValue) return minValue;
            // Worked in long, because the size of a range such as int.MinValue to int.MaxValue
            // does not fit an int.
            long range = (long)maxValue - minValue + 1;
            long offset = ((long)value - minValue) % range;
            // The remainder takes the sign of the dividend, so values below the minimum need one
            // more range. Repeat(-1, 0, 3) has range 4 and offset -1, which becomes 3; Repeat(4,
            // 0, 3) gives 0.
            if (offset < 0) offset += range;
            return (int)(minValue + offset);
        }
    }

    public static class OtherExtentions
    {
        public static void SetActive(this Component component, bool value) => component.SceneObject.SetActive(value);
    }

    public static class VectorExtentions
    {
        public static Vector3 ZeroHeight(this Vector3 v) => new(v.X, 0f, v.Z);
    }

    public class DamageableObject : Behaviour
    {
        public float Health = 100f;
        public float MaxDamage = float.PositiveInfinity;
        public event Action<float>? OnChangeHealthAction;
        public event Action? OnDeathAction;

        public bool IsInited { get; private set; }
        public float InitHealth { get; private set; }
        /// <summary>
        /// A share from 0 to 1, not 0 to 100. The car uses it as its engine health, to scale the
        /// throttle and as the chance of a successful start.
        /// </summary>
        public float HealthPercent { get; private set; }
        public bool IsDead => Health <= 0f;
        public Vector3 LocalCenterPoint { get; set; }

        protected override void OnCreate()
        {
            InitDamageObject();
        }

        public virtual void InitDamageObject()
        {
            // Makes repeated calls harmless: a second run after damage would otherwise record the
            // reduced health as the full value.
            if (IsInited) return;
            IsInited = true;
            InitHealth = Health;
            HealthPercent = 1f;
        }

        /// <summary>
        /// Limits one hit to 0..MaxDamage, so negative damage cannot heal.
        /// </summary>
        public float GetClampedDamage(float damage) => MathExtentions.Clamp(damage, 0f, MaxDamage);

        public virtual void SetDamage(float damage)
        {
            float d = GetClampedDamage(damage);
            if (Health <= 0f) return;
            // Health may end below zero. From 10, a hit of 30 leaves -20, a share of 0 and a
            // reported change of -30.
            Health -= d;
            HealthPercent = InitHealth != 0 ? MathExtentions.Clamp(Health / InitHealth) : 0f;
            OnChangeHealthAction.SafeInvoke(-d);
            // Health is read again after the change event, so a listener that restores the object
            // there prevents the death.
            if (Health <= 0f) { OnDeathAction.SafeInvoke(); DoDeath(); }
        }

        public void Kill()
        {
            if (Health <= 0f) return;
            // Raised before the fields change, so listeners still see the old Health here, whereas
            // SetDamage reports after updating it.
            OnChangeHealthAction.SafeInvoke(-Health);
            HealthPercent = 0f; Health = 0f;
            OnDeathAction.SafeInvoke(); DoDeath();
        }

        public virtual void DoDeath() { }

        public virtual void RestoreObject()
        {
            // Counts from the actual health, including any overshoot below zero: 100 initial and
            // -20 left reports +120.
            float diff = InitHealth - Health;
            if (diff == 0f) return;
            Health = InitHealth; HealthPercent = 1f;
            OnChangeHealthAction.SafeInvoke(diff);
        }
    }

    public class MoveableDO : DamageableObject
    {
        protected Vector3 InitialPos;

        protected override void OnCreate()
        {
            InitDamageObject();
            // Remembers the local rest position that RestoreObject returns to, so it must be taken
            // before the first MoveObject, whose shifts add up.
            InitialPos = Transform.LocalPosition;
        }

        public virtual void MoveObject(Vector3 damageVelocity) => Transform.LocalPosition += damageVelocity;

        public override void RestoreObject()
        {
            base.RestoreObject();
            // Runs even when health was already full, since the early return in the base method
            // ends just that method; a part moved without damage still goes back.
            Transform.LocalPosition = InitialPos;
        }
    }
}
