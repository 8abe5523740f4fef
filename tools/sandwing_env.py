#!/usr/bin/env python3
"""A client of Sandwing's environment server (sandwing --env-server), standard library only.

SandwingVectorEnv follows the vector-environment interface of Gymnasium: reset() gives the
observations of every world and an info dict; step(actions) gives observations, rewards,
terminated, truncated and infos. A world whose episode ended starts the next episode by itself:
its observations are the new episode's; infos["final_observation"][i] holds the ended episode's
last ones and infos["success"][i] whether it reached its goal. Values are plain lists, so an outside
trainer can wrap them in whatever arrays it uses and drive many servers on many machines.

An action for world i is (continuous, discrete): a list of floats, one per continuous action, and a
list of ints, the choice in each discrete branch.

Run as a script it connects, resets and steps with random actions, and prints what it saw:
    python3 tools/sandwing_env.py --port 7878 --steps 100
"""
import argparse
import random
import socket
import struct
import sys

MAGIC = b"SWENV001"
RESET, STEP, CLOSE = 1, 2, 3


class ServerError(Exception):
    """The server refused a request; the message says why."""


class SandwingVectorEnv:
    def __init__(self, host="127.0.0.1", port=7878, timeout=60.0):
        self._sock = socket.create_connection((host, port), timeout=timeout)
        self._sock.setsockopt(socket.IPPROTO_TCP, socket.TCP_NODELAY, 1)
        if self._read(8) != MAGIC:
            raise ServerError("not a Sandwing environment server")
        self.num_envs, self.observation_size, self.continuous_actions, branches = struct.unpack("<4i", self._read(16))
        self.discrete_branches = list(struct.unpack(f"<{branches}i", self._read(4 * branches)))

    def _read(self, n):
        data = bytearray()
        while len(data) < n:
            chunk = self._sock.recv(n - len(data))
            if not chunk:
                raise ConnectionError("the server closed the connection")
            data += chunk
        return bytes(data)

    def _status(self):
        if self._read(1)[0] == 0:
            return
        (length,) = struct.unpack("<i", self._read(4))
        raise ServerError(self._read(length).decode("utf-8"))

    def _floats(self, count):
        return list(struct.unpack(f"<{count}f", self._read(4 * count)))

    def _rows(self, flat, width):
        return [flat[i * width:(i + 1) * width] for i in range(self.num_envs)]

    def reset(self, seed=None):
        self._sock.sendall(struct.pack("<Bi", RESET, -1 if seed is None else int(seed)))
        self._status()
        obs = self._rows(self._floats(self.num_envs * self.observation_size), self.observation_size)
        return obs, {}

    def step(self, actions):
        if len(actions) != self.num_envs:
            raise ValueError(f"{len(actions)} actions for {self.num_envs} worlds")
        cont, disc = [], []
        for continuous, discrete in actions:
            if len(continuous) != self.continuous_actions or len(discrete) != len(self.discrete_branches):
                raise ValueError("an action has the wrong number of values")
            cont.extend(float(v) for v in continuous)
            disc.extend(int(v) for v in discrete)
        self._sock.sendall(struct.pack("<B", STEP) + struct.pack(f"<{len(cont)}f", *cont) + struct.pack(f"<{len(disc)}i", *disc))
        self._status()
        n, o = self.num_envs, self.observation_size
        obs = self._rows(self._floats(n * o), o)
        rewards = self._floats(n)
        terminated = [b == 1 for b in self._read(n)]
        truncated = [b == 1 for b in self._read(n)]
        success = [b == 1 for b in self._read(n)]
        final = self._rows(self._floats(n * o), o)
        ended = [t or u for t, u in zip(terminated, truncated)]
        infos = {"final_observation": [f if e else None for f, e in zip(final, ended)], "success": success}
        return obs, rewards, terminated, truncated, infos

    def close(self):
        try:
            self._sock.sendall(struct.pack("<B", CLOSE))
            self._status()
        finally:
            self._sock.close()


def main(argv=None):
    parser = argparse.ArgumentParser(description="Step a Sandwing environment server with random actions.")
    parser.add_argument("--host", default="127.0.0.1")
    parser.add_argument("--port", type=int, default=7878)
    parser.add_argument("--steps", type=int, default=100)
    parser.add_argument("--seed", type=int, default=0)
    args = parser.parse_args(argv)
    rng = random.Random(args.seed)
    env = SandwingVectorEnv(args.host, args.port)
    try:
        obs, _ = env.reset(seed=args.seed)
        episodes, total = 0, 0.0
        for _ in range(args.steps):
            actions = [([rng.uniform(-1, 1) for _ in range(env.continuous_actions)],
                        [rng.randrange(b) for b in env.discrete_branches]) for _ in range(env.num_envs)]
            obs, rewards, terminated, truncated, infos = env.step(actions)
            total += sum(rewards)
            episodes += sum(1 for t, u in zip(terminated, truncated) if t or u)
        print(f"worlds {env.num_envs}, observations {env.observation_size}, continuous {env.continuous_actions}, "
              f"branches {env.discrete_branches}; stepped {args.steps} times, {episodes} episodes ended, "
              f"mean reward {total / (args.steps * env.num_envs):.3f}, first observation {obs[0][:4]}")
    finally:
        env.close()
    return 0


if __name__ == "__main__":
    sys.exit(main())
