/*
 * The process exits with the code that Run returns.
 */
using Vestra.Tools;

return ToolCommandLine.Run(args, Console.Out, Console.Error);
