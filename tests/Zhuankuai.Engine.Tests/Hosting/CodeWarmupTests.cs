using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using Zhuankuai.Engine.Hosting;

namespace Zhuankuai.Engine.Tests.Hosting;

public sealed class CodeWarmupTests
{
    // A value type only the method below uses: the library's dictionary and list over it exist nowhere
    // until something compiles them.
    private struct Cell
    {
        public int Column;
        public long Row;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int UseCells()
    {
        var byCell = new Dictionary<Cell, int> { [new Cell { Column = 1, Row = 2 }] = 3 };
        var list = new List<(Cell, float)>();
        list.Add((new Cell { Column = 4 }, 5f));
        byCell.TryGetValue(new Cell { Column = 1, Row = 2 }, out int found);
        return found + list.Count + (int)list[0].Item2;
    }

    [Fact]
    public async Task Generic_library_code_over_the_programs_value_types_is_compiled_before_its_first_call()
    {
        // The caller itself is compiled here, so only what it calls is counted below.
        RuntimeHelpers.PrepareMethod(typeof(CodeWarmupTests).GetMethod(nameof(UseCells), BindingFlags.NonPublic | BindingFlags.Static)!.MethodHandle);
        int compiled = await CodeWarmup.Start([typeof(CodeWarmupTests).Assembly]); // on a thread of its own
        Assert.True(compiled > 0);

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = UseCells();
        long compiledAtFirstCall = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal((9, 0L), (result, compiledAtFirstCall));
    }
}
