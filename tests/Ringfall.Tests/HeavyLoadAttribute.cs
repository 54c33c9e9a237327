using System.Reflection;
using Xunit.Sdk;

namespace Ringfall.Tests;

/// <summary>A test that loads the machine hard: it never runs while a window test does (see <see cref="LoadGate"/>).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class HeavyLoadAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoadGate.EnterHeavy();

    public override void After(MethodInfo methodUnderTest) => LoadGate.LeaveHeavy();
}
