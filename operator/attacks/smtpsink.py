#!/usr/bin/env python3
"""A loopback SMTP server for the attacks: accepts every message after --delay seconds, as a busy
mail server would, and appends "<unix time> <subject>" to the log file. Several messages may come
over one connection."""
import argparse, asyncio, time

async def session(reader, writer, args):
    writer.write(b"220 sink ESMTP\r\n")
    subject = ""
    while True:
        line = await reader.readline()
        if not line:
            break
        verb = line[:4].upper()
        if verb in (b"EHLO", b"HELO"):
            writer.write(b"250-sink\r\n250 8BITMIME\r\n")
        elif verb == b"DATA":
            writer.write(b"354 go on\r\n")
            await writer.drain()
            subject = ""
            while True:
                body = await reader.readline()
                if body in (b".\r\n", b""):
                    break
                if body.lower().startswith(b"subject:") and not subject:
                    subject = body[8:].strip().decode(errors="replace")
            await asyncio.sleep(args.delay)
            with open(args.log, "a") as f:
                f.write(f"{time.time():.3f} {subject}\n")
            writer.write(b"250 accepted\r\n")
        elif verb == b"QUIT":
            writer.write(b"221 bye\r\n")
            await writer.drain()
            break
        else:
            writer.write(b"250 ok\r\n")
        await writer.drain()
    writer.close()

async def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--port", type=int, required=True)
    parser.add_argument("--log", required=True)
    parser.add_argument("--delay", type=float, default=0.02)
    args = parser.parse_args()
    open(args.log, "w").close()
    server = await asyncio.start_server(lambda r, w: session(r, w, args), "127.0.0.1", args.port)
    async with server:
        await server.serve_forever()

asyncio.run(main())
