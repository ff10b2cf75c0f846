/*
 * Checks variables that hold a value, references that read either their own constant or such a
 * variable, and event assets that call registered listeners. Everything runs directly on the
 * objects, without an engine, and changes are observed through lists and counters filled by the
 * listeners.
 */
using Platform.SharedVariables;

namespace Platform.Tests;

public class SharedVariableTests
{
    [Fact]
    public void ReferenceUsesItsConstantOrTheSharedVariable()
    {
        var delay = new FloatVariable { InitialValue = 2f };
        var constant = new FloatReference(1.5f);
        var shared = new FloatReference(delay);
        var alsoShared = new FloatReference(delay);

        float seconds = constant;
        Assert.Equal(1.5f, seconds);
        Assert.Equal(2f, (float)shared);

        constant.Value = 3f;
        Assert.Equal(3f, constant.ConstantValue);
        Assert.Equal(2f, delay.Value);

        shared.Value = 4f;
        Assert.Equal(4f, alsoShared.Value);
        Assert.Equal(4f, delay.Value);

        // The switch uncovers this reference's own constant, which was never set and is 0; the 4
        // stays in the variable.
        shared.UseConstant = true;
        Assert.Equal(0f, shared.Value);

        var unassigned = new StringReference { UseConstant = false };
        // Reading the variable side with none assigned throws, while a new reference reads its
        // constant, an empty string.
        Assert.Throws<InvalidOperationException>(() => unassigned.Value);
        Assert.Equal(string.Empty, new StringReference().Value);
    }

    [Fact]
    public void VariableStartsAtItsInitialValueAndAnnouncesChanges()
    {
        var coins = new IntVariable { InitialValue = 5 };
        var heard = new List<int>();
        coins.ValueChanged.AddListener(heard.Add);

        Assert.Equal(5, coins.Value);
        coins.Value = 5;
        coins.ApplyChange(3);
        coins.ApplyChange(new IntVariable { InitialValue = -1 });
        coins.SetValue(0);
        coins.ResetValue();

        Assert.Equal(5, coins.Value);
        // Writing 5 over 5 is not announced. Then 5 + 3 = 8, 8 - 1 = 7, the set to 0, and the
        // reset to 5 each are.
        Assert.Equal([8, 7, 0, 5], heard);

        var env = new StringVariable();
        Assert.Equal(string.Empty, env.Value);
        var scene = new StringReference("Desert");
        new StringReference(env).Value = scene;
        Assert.Equal("Desert", env.Value);

        var point = new Vector3Variable();
        new Vector3Reference(point).Value = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), point.Value);
        // With no name given, Name falls back to the type's name.
        Assert.Equal("Vector3Variable", point.Name);
    }

    [Fact]
    public void EventAssetsReachRegisteredListenersOnly()
    {
        var drawEnded = new GameEventAsset { Name = "DrawEnded" };
        var pickup = new Vector3EventAsset();
        int ended = 0;
        var positions = new List<Vector3>();
        void OnEnded() => ended++;
        drawEnded.Register(OnEnded);
        pickup.Register(positions.Add);

        drawEnded.Raise();
        pickup.Raise(Vector3.UnitZ);
        drawEnded.Unregister(OnEnded);
        // This makes a new delegate, yet it removes the registered one because delegates with the
        // same target and method are equal.
        pickup.Unregister(positions.Add);
        drawEnded.Raise();
        pickup.Raise(Vector3.UnitX);

        Assert.Equal(1, ended);
        Assert.Equal([Vector3.UnitZ], positions);
        Assert.Equal(0, pickup.ListenerCount);
        Assert.Equal("DrawEnded", drawEnded.ToString());
    }
}
