/*
 * Runs the service on the console's writers and returns its result as the process exit code.
 */
using Quillmoor.Operator;

return await OperatorApp.RunAsync(args, Console.Out, Console.Error);
