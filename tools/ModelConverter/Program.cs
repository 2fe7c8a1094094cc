/*
 * Passes the arguments and console streams to ConvertCommand.Run, whose result becomes the exit
 * code.
 */
using ModelConverter;

return ConvertCommand.Run(args, Console.Out, Console.Error);
