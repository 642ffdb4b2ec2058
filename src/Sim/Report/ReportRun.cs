namespace Zhuankuai.Sim.Report;

public static class ReportRun
{
    public static int Run(ReportOptions options) => 0;
}
