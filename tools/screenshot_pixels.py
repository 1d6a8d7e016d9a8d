"""Reads a desktop run's screenshot as the scripts look at it: width, height and the RGB bytes, rows from the top."""
import subprocess


def load(path):
    raw = subprocess.run(["convert", path, "ppm:-"], capture_output=True, check=True).stdout
    parts, pos = [], 0
    while len(parts) < 4:
        while raw[pos:pos + 1].isspace():
            pos += 1
        if raw[pos:pos + 1] == b"#":
            pos = raw.index(b"\n", pos)
            continue
        end = pos
        while not raw[end:end + 1].isspace():
            end += 1
        parts.append(raw[pos:end])
        pos = end
    w, h = int(parts[1]), int(parts[2])
    return w, h, raw[pos + 1:pos + 1 + w * h * 3]
